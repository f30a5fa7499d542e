namespace QV.Core;

/// <summary>End of one pre-start download: the manifest record of the file, stored or not.</summary>
public delegate void LoadResFinish2Delegate(FileInfoData_WebGL info);
