using ICSharpCode.SharpZipLib.Zip;

namespace Corvane.GameAssets;

// The three job bodies. Each runs on its job's thread, closes its archive before its last
// message, and always ends with exactly one Finish: an archive that cannot be opened or read
// is reported as a failure of the archive path first, so no caller waits for ever.
public sealed partial class ThreadUnCompress
{
    private const string PackagedArchiveName = "assets/android0.zip";

    // Split parts of the packaged archive that older packages carry beside it, assets/0_0.zip to assets/19_19.zip.
    private static readonly HashSet<string> CompanionNames = Enumerable.Range(0, 20)
        .Select(i => string.Format(System.Globalization.CultureInfo.InvariantCulture, "assets/{0}_{1}.zip", i, i))
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>Single-entry job: writes the entry <see cref="extractFileName"/> of <see cref="filePath"/> as <see cref="outName"/>.</summary>
    public void ExtractFile()
    {
        try
        {
            zipFile_ = new ZipFile(filePath);
            ApplyPassword();
            var companions = extractFileName == PackagedArchiveName ? CompanionNames : null;
            for (var i = 0; i < zipFile_.Count; i++)
            {
                var entry = zipFile_[i];
                if (!entry.IsFile) continue;
                if (entry.Name == extractFileName)
                {
                    ExtractEntry(entry, true, outName);
                    break;
                }
                if (companions is not null && companions.Contains(entry.Name)) ExtractEntry(entry, true, outName);
            }
        }
        catch (Exception e)
        {
            filefailure(filePath ?? "", e);
        }
        finally
        {
            CloseArchive();
        }
        finish();
    }

    /// <summary>Archive-file job: unpacks every entry of <see cref="rootPath"/> + <see cref="filePath"/> + ".zip".</summary>
    public void unCompress()
    {
        var archive = rootPath + filePath + ".zip";
        try
        {
            zipFile_ = OpenWithPassword(archive);
            ExtractAll(() => OpenWithPassword(archive));
        }
        catch (Exception e)
        {
            filefailure(archive, e);
        }
        finally
        {
            CloseArchive();
        }
        finish();
    }

    /// <summary>In-memory job: unpacks every entry of the archive in <see cref="zipStream"/>.</summary>
    public void ExtractZipStream()
    {
        try
        {
            var bytes = zipStream ?? throw new InvalidOperationException("The job has no archive bytes.");
            zipFile_ = new ZipFile(new MemoryStream(bytes, writable: false));
            ExtractAll(() => new ZipFile(new MemoryStream(bytes, writable: false)));
        }
        catch (Exception e)
        {
            filefailure(filePath ?? "", e);
        }
        finally
        {
            CloseArchive();
        }
        finish();
    }

    private ZipFile OpenWithPassword(string archive)
    {
        var zip = new ZipFile(archive);
        if (!string.IsNullOrEmpty(password)) zip.Password = password;
        return zip;
    }

    private void ApplyPassword()
    {
        if (!string.IsNullOrEmpty(password)) zipFile_!.Password = password;
    }

    private void CloseArchive()
    {
        var zip = zipFile_;
        zipFile_ = null;
        zip?.Close();
    }
}
