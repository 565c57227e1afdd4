namespace Corvane.GameAssets;

/// <summary>Something could not be extracted: <paramref name="name"/> is the path concerned. Main thread.</summary>
public delegate void ThreadFailure(string name, Exception e);
