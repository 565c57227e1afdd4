namespace Corvane.Robustness.Tests.Checks;

/// <summary>The three extraction jobs a test can start.</summary>
public enum ExtractionKind
{
    /// <summary>The in-memory job (no password).</summary>
    Stream,

    /// <summary>The archive-file job, with the sample password.</summary>
    ArchiveFile,

    /// <summary>The single-entry job for "a.txt", written as "copy.txt", with the sample password.</summary>
    SingleEntry,
}
