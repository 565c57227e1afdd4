/// <summary>Runs the injected hot fix of a key.</summary>
public delegate HotFixResult InvokeInjectHotFix(int keyIndex, object[] args);
