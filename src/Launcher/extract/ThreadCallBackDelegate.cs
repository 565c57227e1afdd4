namespace Corvane.GameAssets;

/// <summary>A named callback with arguments, offered to the game's code; the jobs do not use it.</summary>
public delegate void ThreadCallBackDelegate(string evtName, object[] args);
