namespace Corvane.GameAssets;

/// <summary>An archive entry has been written. Main thread.</summary>
public delegate void ThreadComplete(string name);
