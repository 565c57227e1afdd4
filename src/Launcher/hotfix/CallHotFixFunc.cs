/// <summary>Runs the customised function of a main index and sub-index.</summary>
public delegate void CallHotFixFunc(int mId, int subIdx, object[] args);
