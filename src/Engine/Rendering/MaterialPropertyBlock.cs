/*
 * Keeps shader values in one PropertySheet, keyed by integer id. The setters and getters that take
 * a name resolve it with Shader.PropertyToID on each call, so code that sets the same property
 * often can hold the id and use the int overloads. Floats, ints and colours share the sheet's
 * vector storage, packed into a Vector4, and the getters unpack the same components.
 */
namespace Quorvane.Engine.Rendering;

/// <summary>
/// Values that override a renderer's materials for that renderer alone, without copying them
/// (<see cref="Renderer.SetPropertyBlock"/>, <see cref="Graphics.DrawMesh(Mesh, Matrix4x4, Material, int, Camera, int, MaterialPropertyBlock)"/>).
/// The renderer keeps a copy, so changing a block after handing it over changes nothing until it
/// is handed over again. Main thread.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet Values { get; } = new();

    public bool isEmpty => Values.Count == 0;

    public void Clear() => Values.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    /// <summary>
    /// The number travels in x, which is the component GetFloat reads back.
    /// </summary>
    public void SetFloat(int nameID, float value) => Values.SetVector(nameID, PropertyValueKind.Float, new Vector4(value, 0f, 0f, 0f));
    public void SetInt(string name, int value) => SetFloat(name, value);
    /// <summary>
    /// The int becomes a float, so magnitudes above 16,777,216 may be rounded: 16,777,217 reads
    /// back as 16,777,216.
    /// </summary>
    public void SetInt(int nameID, int value) => SetFloat(nameID, value);
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameID, Color value) => Values.SetVector(nameID, PropertyValueKind.Color, new Vector4(value.r, value.g, value.b, value.a));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameID, Vector4 value) => Values.SetVector(nameID, PropertyValueKind.Vector, value);
    public void SetTexture(string name, Texture value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameID, Texture value) => Values.SetTexture(nameID, value);
    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int nameID, Matrix4x4 value) => Values.SetMatrix(nameID, value);

    public void SetFloatArray(string name, float[] values)
    {
        // Throws before the sheet is touched, so a null array leaves earlier values in place.
        ArgumentNullException.ThrowIfNull(values);
        Values.SetFloats(Shader.PropertyToID(name), values);
    }

    public void SetVectorArray(string name, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Values.SetVectors(Shader.PropertyToID(name), values);
    }

    public float GetFloat(string name) => GetVector(name).x;
    /// <summary>
    /// The cast drops the fraction towards zero: a stored 2.7 gives 2, and -2.7 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>
    /// A name the sheet can't supply yields zero, so GetFloat and GetInt return 0 and GetColor
    /// returns black with zero alpha.
    /// </summary>
    public Vector4 GetVector(string name) => Values.TryGetVector(Shader.PropertyToID(name), out Vector4 v) ? v : Vector4.zero;

    public Color GetColor(string name)
    {
        Vector4 v = GetVector(name);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public Texture GetTexture(string name) => Values.TryGetTexture(Shader.PropertyToID(name), out Texture t) ? t : null;
    /// <summary>
    /// The fallback is identity, not a zero matrix, so transforming by it changes nothing.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => Values.TryGetMatrix(Shader.PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.identity;

    public bool HasProperty(string name) => Values.Has(Shader.PropertyToID(name));
}
