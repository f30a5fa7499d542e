/*
 * Holds three floats by value; scripts in DirectCallTests receive it as a Vector3.
 */
namespace Quorvane.Lua.Tests.Bound;

public struct TestVector
{
    public float x;
    public float y;
    public float z;
}
