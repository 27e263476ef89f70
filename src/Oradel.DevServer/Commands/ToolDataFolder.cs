using Oradel.DevServer.Bundle;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Units;

namespace Oradel.DevServer.Commands;

/// <summary>
/// The data folder the content commands change: --data, else the one the program's embedded back end uses
/// ($XDG_DATA_HOME/oradel/devserver), so that what is published or added there is what the program shows.
/// </summary>
internal static class ToolDataFolder
{
    public static string Default
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var data = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(data, "oradel", DevBackEnd.EmbeddedFolderName);
        }
    }

    /// <summary>The folder's catalogue, made as a first start of the back end would make it (demo units, the demo front end as version 1).</summary>
    public static CatalogueDb Open(string? folder)
    {
        var db = CatalogueDb.Open(Path.GetFullPath(folder ?? Default));
        DemoListings.EnsureIn(db);
        if (BundleVersions.Current(db) is null)
        {
            var configured = new DevBackEndOptions().BundleVersion;
            DemoBundle.Pack(DemoBundle.SiteFolder, configured, Files.BundleArchive.PathIn(db.DataFolder, configured));
            BundleVersions.StartWith(db, configured, PublishFault.None);
        }
        return db;
    }
}
