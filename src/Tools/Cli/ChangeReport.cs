/*
 * Presents the result of a manifest comparison, either to a person or to a program. Write prints a
 * table and a summary line, while Json builds an object for the caller to serialize. Both take
 * status words and the byte total from the same helpers, so the two outputs agree. The device only
 * labels the output; what counts as a download is read from each change's Downloaded flag.
 */
using Corvane.Tools.Content;
using Spectre.Console;

namespace Corvane.Tools.Cli;

/// <summary>A manifest comparison as a table of every file, or as JSON with the same CRC texts.</summary>
public static class ChangeReport
{
    /// <summary>
    /// The last arm covers OnlyInOld, and would also name any status added later without an arm of
    /// its own.
    /// </summary>
    public static string StatusName(FileStatus status) => status switch
    {
        FileStatus.New => "new",
        FileStatus.Changed => "changed",
        FileStatus.Unchanged => "unchanged",
        FileStatus.OtherBuild => "other-build",
        FileStatus.UnsafeName => "unsafe-name",
        _ => "only-in-old",
    };

    /// <summary>
    /// Rows are built lazily, when the result is enumerated, so the list must not change before it
    /// is serialized.
    /// </summary>
    public static object Json(IReadOnlyList<FileChange> changes, DeviceFilter? device)
    {
        object Row(FileChange c) => new
        {
            name = c.Entry.Name,
            status = StatusName(c.Status),
            download = c.Downloaded,
            crc = Report.CrcJson(c.Entry.Crc),
            oldCrc = c.OldCrc is { } o ? Report.CrcJson(o) : null,
            size = c.Entry.Size,
        };
        return new
        {
            device = device is null ? null : new { appid = device.AppId, ptid = device.PtId },
            files = changes.Select(Row),
            downloads = changes.Where(c => c.Downloaded).Select(Row),
            totalBytes = TotalBytes(changes),
            notOnServer = changes.Where(c => c.Status == FileStatus.OnlyInOld).Select(c => c.Entry.Name),
        };
    }

    public static void Write(IAnsiConsole console, IReadOnlyList<FileChange> changes, DeviceFilter? device)
    {
        var table = new Table().AddColumns("Name", "Status", "CRC-32", "Size");
        table.Columns[3].RightAligned();
        foreach (var c in changes)
        {
            // The arrow appears only when both manifests have the file and its checksum differs;
            // otherwise one checksum is enough.
            var crc = c.OldCrc is { } o && o != c.Entry.Crc && c.Status != FileStatus.OnlyInOld
                ? $"{Report.Crc(o)} -> {Report.Crc(c.Entry.Crc)}"
                : Report.Crc(c.Entry.Crc);
            var status = c.Downloaded ? $"[bold]{StatusName(c.Status)}[/]" : StatusName(c.Status);
            // File names may hold square brackets, which the console would read as markup unless
            // escaped.
            table.AddRow(Markup.Escape(c.Entry.Name), status, crc, c.Entry.Size.ToString("N0"));
        }
        console.Write(table);
        var count = changes.Count(c => c.Downloaded);
        var skipped = changes.Count(c => c.Status is FileStatus.OtherBuild or FileStatus.UnsafeName);
        var dropped = changes.Count(c => c.Status == FileStatus.OnlyInOld);
        var who = device is null ? "any device" : $"app id {device.AppId}, ptid {device.PtId}";
        console.MarkupLine(Markup.Escape($"{who}: {count} to download, {TotalBytes(changes):N0} bytes")
            + (skipped > 0 ? $"; {skipped} skipped" : "")
            + (dropped > 0 ? $"; {dropped} only in the old manifest (kept on the device)" : ""));
    }

    /// <summary>
    /// Each size is widened before adding, so the total may pass 4 GB. Without downloads it is 0.
    /// </summary>
    public static long TotalBytes(IEnumerable<FileChange> changes) => changes.Where(c => c.Downloaded).Sum(c => (long)c.Entry.Size);
}
