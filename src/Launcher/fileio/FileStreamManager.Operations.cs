/*
 * Runs one queued request at a time on the worker thread. Perform sends it to Read or Write, and
 * Read goes on to PlainRead or PackageRead depending on whether a package name is set. These steps
 * report failure by returning true after Fail has stored the code and the reason in the request
 * itself. Entries and outcome notices pass through OnAsyncFileOperateDone into the result queue,
 * which ProcessMsg empties on the main thread, so no handler runs here.
 */
using Corvane.Engine;
using Corvane.Formats;

namespace Corvane.GameAssets;

// The four kinds of operation, performed on the worker thread.
public sealed partial class FileStreamManager
{
    /// <summary>
    /// The numeric order matters as well as the values: Perform compares against ErrorUnreadable to
    /// decide which failures are logged when no failure handler is set.
    /// </summary>
    internal const byte ErrorTooShort = 2;
    internal const byte ErrorMissing = 3;
    internal const byte ErrorNoDirectory = 4;
    internal const byte ErrorUnreadable = 5;
    internal const byte ErrorPackageTooShort = 6;
    internal const byte ErrorDamagedArchive = 7;
    internal const byte ErrorWriteFailed = 8;
    internal const byte ErrorSignatureMissing = 9;
    internal const byte ErrorSignatureDamaged = 10;
    internal const byte ErrorSignatureUntrusted = 11;

    /// <summary>The file a request addresses.</summary>
    internal static string TargetPath(AsyncFileOperate op)
    {
        // Joined without adding a separator: "data/" and "a.bin" give "data/a.bin", but "data" and
        // "a.bin" give "dataa.bin". The package branch below does add a missing slash.
        if (string.IsNullOrEmpty(op.zipName)) return op.LoadPath + op.resName;
        var dir = op.LoadPath ?? "";
        if (dir.Length == 0) return op.zipName;
        return dir.EndsWith('/') || dir.EndsWith(Path.DirectorySeparatorChar) ? dir + op.zipName : dir + "/" + op.zipName;
    }

    private void Perform(AsyncFileOperate op)
    {
        bool failed;
        // Expected errors are turned into codes further down, so only unforeseen exceptions arrive
        // here. They get code 5 even when the request was a write.
        try
        {
            failed = op.IsRead ? Read(op) : Write(op);
        }
        catch (Exception ex)
        {
            // Nothing a request does may end the worker.
            failed = Fail(op, ErrorUnreadable, ex.GetType().Name + ": " + ex.Message);
            ConsoleLog.Exception(ex);
        }

        if (failed)
        {
            // A failure handler replaces the log warning. Being queued before the completion
            // notice, it also runs before the complete handler of the same request.
            if (op.failure is not null) Notify(op, AsyncFileNotice.Failed);
            // The older outcomes (2 to 4) were only ever reported through errorcode; the newer ones
            // are new failures that would otherwise go unnoticed by callers without a handler.
            else if (op.errorcode >= ErrorUnreadable)
                ConsoleLog.Warning($"FileStreamManager -> {TargetPath(op)}: {op.failReason} (errorcode {op.errorcode})");
        }
        if ((IsPlainRead(op) || !op.IsRead) && op.complete is not null) Notify(op, AsyncFileNotice.Completed);

        // Last: once this is seen, the outcome fields are final and every result of the request is queued.
        op.IsDone = true;
    }

    private static bool IsPlainRead(AsyncFileOperate op) => op.IsRead && string.IsNullOrEmpty(op.zipName);

    /// <summary>
    /// curNum stays 0 and bytes stays empty in a notice; ProcessMsg picks the handler by Notice and
    /// passes it the request, not this object.
    /// </summary>
    private void Notify(AsyncFileOperate op, AsyncFileNotice notice) =>
        OnAsyncFileOperateDone(new AsyncFileOperateCallback { target = op, Notice = notice, resName = TargetPath(op) });

    /// <summary>
    /// The constant true lets a caller record the failure and return it in one statement.
    /// CheckSignature, where true means valid, negates it.
    /// </summary>
    private static bool Fail(AsyncFileOperate op, byte code, string reason)
    {
        op.errorcode = code;
        op.failReason = reason;
        return true;
    }

    // Returns true when the request failed.
    private bool Read(AsyncFileOperate op)
    {
        var path = TargetPath(op);
        // Tested first so that a missing target gives code 3 for both kinds of read; a file that
        // disappears after this test gives code 5 instead.
        if (!FileSource.Exists(path)) return Fail(op, ErrorMissing, "the file does not exist");
        return string.IsNullOrEmpty(op.zipName) ? PlainRead(op, path) : PackageRead(op, path);
    }

    private static bool PlainRead(AsyncFileOperate op, string path)
    {
        byte[] data;
        try
        {
            data = FileSource.ReadAll(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(op, ErrorUnreadable, "the file cannot be read: " + ex.Message);
        }
        // A file of 7 bytes fails here and leaves op.bytes as it was; one of 8 bytes is accepted.
        if (data.Length < 8) return Fail(op, ErrorTooShort, $"the file is shorter than 8 bytes ({data.Length})");
        op.bytes = data;
        // Needed for a reused request, because AddFileOperate clears failReason and IsDone but not
        // errorcode.
        op.errorcode = 0;
        return false;
    }

    private bool PackageRead(AsyncFileOperate op, string path)
    {
        byte[] data;
        try
        {
            data = FileSource.ReadAll(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(op, ErrorUnreadable, "the package cannot be read: " + ex.Message);
        }

        // The same bytes, checked and unpacked ahead, need not be checked and unpacked again.
        if (op.zipReadAll && op.trustedKeys is { } preparedKeys && TakePrepared(path, data, preparedKeys) is { } prepared)
        {
            // Prepare already applied the signature, empty-archive and trailer checks to these
            // bytes, so the entries can go straight out. When TakePrepared finds any difference it
            // returns null and the full path below runs.
            Deliver(op, prepared.Entries, prepared.Trailer);
            return false;
        }

        // Signed packages are checked before a single byte of them is unscrambled.
        if (op.trustedKeys is { } keys && !CheckSignature(op, path, data, keys)) return true;

        // Comes after the signature check, so a short package with a bad signature reports the
        // signature's code rather than 6.
        if (data.Length < 2) return Fail(op, ErrorPackageTooShort, $"the package is shorter than two bytes ({data.Length})");

        var wanted = op.resName ?? "";
        try
        {
            // Changes data in place. The signature covers the scrambled bytes, so it could no
            // longer be checked after this call.
            ScrambledPackage.Unscramble(data, _packageKey);
            var trailer = ScrambledPackage.ReadTrailer(data);
            if (op.zipReadAll) return ReadWholePackage(op, data, trailer);
            // Returning true moves on to the next entry, false ends the search at the first match.
            // The match is on the ending, so "b.dll" also accepts "lib.dll". If nothing matches,
            // no entry is queued and the request does not count as failed.
            ScrambledPackage.ReadEntries(data, (name, bytes) =>
            {
                if (!name.EndsWith(wanted, StringComparison.Ordinal)) return true;
                OnAsyncFileOperateDone(new AsyncFileOperateCallback { bytes = bytes, resName = name, target = op });
                return false;
            });
        }
        catch (InvalidDataException ex)
        {
            return Fail(op, ErrorDamagedArchive, "the package is damaged: " + ex.Message);
        }
        return false;
    }

    // Every check of the archive (directory against entries, each entry's CRC, the trailer) comes
    // before the first entry is handed on, so a broken package loads nothing at all.
    private bool ReadWholePackage(AsyncFileOperate op, byte[] unscrambled, int trailer)
    {
        var entries = new List<KeyValuePair<string, byte[]>>();
        ScrambledPackage.ReadEntries(unscrambled, (name, bytes) =>
        {
            entries.Add(new(name, bytes));
            return true;
        });
        if (entries.Count == 0) return Fail(op, ErrorDamagedArchive, "the package is damaged: it holds no entries");
        // ProcessMsg runs the callback once curNum reaches the trailer's count. With a trailer of
        // 5 and 4 entries, curNum would stop at 4 and the callback would never run.
        if (trailer > entries.Count)
            return Fail(op, ErrorDamagedArchive, $"the package is damaged: its trailer counts {trailer} entries but it holds {entries.Count}");
        Deliver(op, entries, trailer);
        return false;
    }

    private void Deliver(AsyncFileOperate op, List<KeyValuePair<string, byte[]>> entries, int trailer)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            OnAsyncFileOperateDone(new AsyncFileOperateCallback
            {
                bytes = entries[i].Value, resName = entries[i].Key, target = op, curNum = i + 1, maxNum = trailer,
            });
        }
    }

    private static bool CheckSignature(AsyncFileOperate op, string path, byte[] package, IReadOnlyList<string> keys)
    {
        var sigPath = CodePackageSignature.SignaturePathFor(path);
        if (!FileSource.Exists(sigPath)) return !Fail(op, ErrorSignatureMissing, $"the signature file {sigPath} is missing");
        byte[] signature;
        try
        {
            signature = FileSource.ReadAll(sigPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return !Fail(op, ErrorSignatureDamaged, "the signature cannot be read: " + ex.Message);
        }
        // Having no trusted key and not matching any share code 11; only failReason tells them
        // apart.
        return CodePackageSignature.Verify(package, signature, keys) switch
        {
            SignatureCheckResult.Valid => true,
            SignatureCheckResult.Damaged => !Fail(op, ErrorSignatureDamaged, $"the signature is damaged (not {CodePackageSignature.SignatureLength} bytes)"),
            SignatureCheckResult.NoTrustedKey => !Fail(op, ErrorSignatureUntrusted, "the app trusts no signing key"),
            _ => !Fail(op, ErrorSignatureUntrusted, "the signature does not match the package or was not made by a trusted key"),
        };
    }

    // Returns true when the request failed.
    private static bool Write(AsyncFileOperate op)
    {
        // Null or empty data counts as success without touching the disk: no file is created and
        // an existing one keeps its content.
        if (op.bytes is not { Length: > 0 } data) return false;
        var path = TargetPath(op);
        if (FileSource.IsInsideArchive(path)) return Fail(op, ErrorNoDirectory, "the application package cannot be written");

        var dir = Path.GetDirectoryName(path);
        // A bare file name yields an empty directory part, and then there is nothing to create.
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            try
            {
                Directory.CreateDirectory(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Fail(op, ErrorNoDirectory, "the directory cannot be created: " + ex.Message);
            }
        }
        // Catches the directory failure just above and also a code left from an earlier use, so a
        // reused request must have errorcode set back to 0 before it can write. An empty
        // failReason marks the second case, since Fail always fills it.
        if (op.errorcode != 0)
        {
            if (op.failReason.Length == 0) op.failReason = $"the write was skipped (errorcode {op.errorcode} before it)";
            return true;
        }

        try
        {
            // Create empties an existing file on opening, so a write that fails later does not
            // leave the old content in place.
            using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Write);
            fs.Write(data, 0, data.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(op, ErrorWriteFailed, "the file cannot be written: " + ex.Message);
        }
        return false;
    }
}
