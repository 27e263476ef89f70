using System.Buffers.Binary;
using System.Text;

namespace Oradel.DevServer.Packing;

/// <summary>
/// Writes a folder as a UPK archive for the app's unpacker: the entry count, one table record
/// (id, startPos, size, pathLength, UTF-8 path) per file, then the files' bytes in table order.
/// Entry paths are relative to the packed folder, so unpacking into F recreates the folder's
/// contents at F; every file must therefore sit in a sub-folder, since the format cannot carry
/// a path without "/".
/// </summary>
public static class UpkPacker
{
    private const int TableRecordSize = 16;
    private const int CopyBufferSize = 64 * 1024;

    private sealed record Entry(string FullPath, byte[] Path, int Size);

    /// <summary>The command-line form, <c>pack &lt;folder&gt; &lt;archive&gt;</c>; returns the process exit code.</summary>
    public static int RunCommand(string[] args)
    {
        if (args is not ["pack", var folder, var archive])
        {
            Console.Error.WriteLine("usage: pack <folder> <archive>");
            return 2;
        }
        try
        {
            Pack(folder, archive);
            Console.WriteLine($"packed {folder} into {archive}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("pack failed: " + ex.Message);
            return 1;
        }
    }

    /// <param name="entryPrefix">Put before every entry path, so a folder's files land in a sub-folder of the unpacked bundle ("StreamingAssets/").</param>
    /// <returns>The number of files and their bytes.</returns>
    public static (int Files, long Bytes) Pack(string sourceFolder, string archivePath, string entryPrefix = "")
    {
        var entries = ListEntries(sourceFolder, entryPrefix);
        // Written beside the target and moved over it at the end, so no half archive is ever served.
        string partial = archivePath + ".partial";
        try
        {
            using (var archive = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize))
            {
                WriteTable(archive, entries);
                var buffer = new byte[CopyBufferSize];
                foreach (var entry in entries)
                    CopyExactly(entry, archive, buffer);
            }
            File.Move(partial, archivePath, overwrite: true);
            return (entries.Count, entries.Sum(entry => (long)entry.Size));
        }
        catch
        {
            File.Delete(partial);
            throw;
        }
    }

    private static List<Entry> ListEntries(string sourceFolder, string entryPrefix)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.None };
        var files = Directory.EnumerateFiles(sourceFolder, "*", options)
            .Select(full => (full, relative: entryPrefix + Path.GetRelativePath(sourceFolder, full).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(file => file.relative, StringComparer.Ordinal);
        var entries = new List<Entry>();
        long total = 0;
        foreach (var (full, relative) in files)
        {
            if (!relative.Contains('/'))
                throw new ArgumentException($"a file directly in the packed folder cannot be carried, only files in its sub-folders: {relative}");
            if (relative.Contains('\\'))
                throw new ArgumentException($"an entry path cannot contain a backslash: {relative}");
            long size = new FileInfo(full).Length;
            total += size;
            if (total > int.MaxValue)
                throw new ArgumentException("the files add up to 2 GiB or more, more than the format can carry");
            entries.Add(new Entry(full, Encoding.UTF8.GetBytes(relative), (int)size));
        }
        return entries;
    }

    private static void WriteTable(Stream archive, List<Entry> entries)
    {
        long position = 4 + entries.Sum(entry => (long)TableRecordSize + entry.Path.Length);
        if (position + entries.Sum(entry => (long)entry.Size) > int.MaxValue)
            throw new ArgumentException("the archive would reach 2 GiB, more than the format can address");
        WriteInt32(archive, entries.Count);
        for (int id = 0; id < entries.Count; id++)
        {
            var entry = entries[id];
            WriteInt32(archive, id);
            WriteInt32(archive, (int)position);
            WriteInt32(archive, entry.Size);
            WriteInt32(archive, entry.Path.Length);
            archive.Write(entry.Path);
            position += entry.Size;
        }
    }

    private static void WriteInt32(Stream archive, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        archive.Write(bytes);
    }

    private static void CopyExactly(Entry entry, Stream archive, byte[] buffer)
    {
        using var source = new FileStream(entry.FullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long copied = 0;
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            copied += read;
            if (copied > entry.Size)
                break;
            archive.Write(buffer, 0, read);
        }
        // The table already holds the size: a file that changed while packing would corrupt the archive.
        if (copied != entry.Size)
            throw new IOException($"{entry.FullPath} changed size while it was being packed");
    }
}
