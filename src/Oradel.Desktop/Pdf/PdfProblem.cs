/*
 * Carries the reason a download or an opening failed as the exception's message, built from fixed
 * sentences or from a helper that fills in the detail.
 */
namespace Oradel.Desktop.Pdf;

/// <summary>Why a document cannot be shown, in words the panel shows its user.</summary>
public sealed class PdfProblem(string message) : Exception(message)
{
    public const string NotWebAddress = "This document cannot be opened: its address is not an http or https address.";
    public const string NotPdf = "This file is not a PDF document.";
    /// <summary>
    /// Also covers an opening that overran its time or memory budget, and a page size out of range.
    /// </summary>
    public const string Damaged = "This PDF document is damaged and cannot be shown.";
    public const string PasswordProtected = "This PDF document is protected by a password and cannot be shown.";
    public const string NoPages = "This PDF document has no pages.";
    /// <summary>
    /// Drawn over the one failed page; the others stay in view.
    /// </summary>
    public const string PageNotShown = "This page of the document is damaged or too large to be shown.";

    public static string Unreachable(string reason) => "The document could not be downloaded: " + reason + ".";

    public static string TooLarge(long limitBytes) =>
        $"The document is larger than {Size(limitBytes)}, the most this app downloads; the download was stopped.";

    /// <summary>
    /// Whole units, rounded down: 1,572,864 bytes reads "1 MB".
    /// </summary>
    private static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";
}
