namespace Corvane.GameAssets;

/// <summary>Progress of an extraction job in percent. Main thread.</summary>
public delegate void ThreadProgress(float rate);
