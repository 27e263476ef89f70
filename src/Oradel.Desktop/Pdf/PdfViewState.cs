/*
 * Opening runs Downloading, Opening, Showing; each can end in Failed, and closing returns to
 * Empty.
 */
namespace Oradel.Desktop.Pdf;

public enum PdfViewState { Empty, Downloading, Opening, Showing, Failed }
