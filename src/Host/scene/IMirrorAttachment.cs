using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>A surface that shows a mirror camera's reflection: told the new texture and the plane's normal after each mirror render.</summary>
public interface IMirrorAttachment
{
    void OnMirrorChange(RenderTexture mirrorTex, Vector3 normal);
}
