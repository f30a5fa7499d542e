namespace QV.Core;

/// <summary>
/// End of a load: <paramref name="url"/> is the request's path as the caller gave it; <paramref name="result"/> is the
/// loaded object (asset bundle, byte array, texture or bool, by task type), or null for a failure.
/// </summary>
public delegate void LoadResFinishDelegate(string url, object result);
