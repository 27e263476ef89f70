namespace Oradel.DevServer.Bundle;

/// <summary>What can be wrong with a published bundle, for trying out how the shell takes a bad one.</summary>
public enum PublishFault
{
    None,
    /// <summary>The version reply's "sha256" is not the archive's.</summary>
    WrongDigest,
    /// <summary>The version reply has no "signature".</summary>
    NoSignature,
    /// <summary>The version reply's "signature" is over other bytes.</summary>
    BadSignature,
    /// <summary>The archive has no "StreamingAssets/index.html".</summary>
    NoEntryPage,
    /// <summary>The entry page waits for a script that the back end never finishes sending.</summary>
    NeverLoads,
}

public static class PublishFaults
{
    /// <summary>The query value of each fault, as the publish endpoint takes it.</summary>
    public static readonly IReadOnlyDictionary<string, PublishFault> ByName = new Dictionary<string, PublishFault>
    {
        ["wrong-digest"] = PublishFault.WrongDigest,
        ["no-signature"] = PublishFault.NoSignature,
        ["bad-signature"] = PublishFault.BadSignature,
        ["no-entry-page"] = PublishFault.NoEntryPage,
        ["never-loads"] = PublishFault.NeverLoads,
    };

    public static string NameOf(PublishFault fault) =>
        fault == PublishFault.None ? "" : ByName.Single(f => f.Value == fault).Key;
}
