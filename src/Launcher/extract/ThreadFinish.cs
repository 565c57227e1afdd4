namespace Corvane.GameAssets;

/// <summary>An extraction job has ended. Main thread.</summary>
public delegate void ThreadFinish();
