namespace QV.Core;

/// <summary>The downloaded game-qualification record.</summary>
public delegate void LoadResFinish3Delegate(GameQualificaitonsJsonClass info);
