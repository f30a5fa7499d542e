// Rows of the binding table for the image components, the picture loader, the mirrored image, the
// raycast-only graphic and the frame player, with the engine's sprite and texture types they hand
// around. The load callbacks are System.Action, registered with the engine types; the loader's
// (text, bytes) callback has its converter among the audio rows.
using QV.Core;
using Quorvane.Lua.Binding;

[assembly: LuaBind(typeof(ImagePro), nameof(ImagePro.SetEnable), nameof(ImagePro.SetSpriteName), nameof(ImagePro.GetSpriteName),
    nameof(ImagePro.SetColor), nameof(ImagePro.SetSprite2), nameof(ImagePro.SetSprite), nameof(ImagePro.curSpriteName))]
[assembly: LuaBind(typeof(RawImagePro), nameof(RawImagePro.SetSpriteName), nameof(RawImagePro.GetSpriteName),
    nameof(RawImagePro.SetSprite), nameof(RawImagePro.curSpriteName))]
[assembly: LuaBind(typeof(UICircleRawImage), nameof(UICircleRawImage.segments))]
[assembly: LuaBind(typeof(UIImageFillAmount), nameof(UIImageFillAmount.SetFillTime), nameof(UIImageFillAmount.cdText))]
[assembly: LuaBind(typeof(ImageLoadManager), "New", nameof(ImageLoadManager.Init), nameof(ImageLoadManager.CreatImgByQrcode),
    nameof(ImageLoadManager.SetImgByfuncSign), nameof(ImageLoadManager.DownloadImgByUrl), nameof(ImageLoadManager.SaveDownFile),
    nameof(ImageLoadManager.Destroy), nameof(ImageLoadManager.Instance), nameof(ImageLoadManager.callback))]
[assembly: LuaBind(typeof(MirrorImage), nameof(MirrorImage.SetNativeSize), nameof(MirrorImage.mirrorType))]
[assembly: LuaBind(typeof(MirrorImage.MirrorType), LuaName = "MirrorImage_MirrorType")]
[assembly: LuaBind(typeof(Empty4Raycast))]
[assembly: LuaBind(typeof(UIAnimImage), nameof(UIAnimImage.SetActive), nameof(UIAnimImage.SetAnimByName), nameof(UIAnimImage.loopTime),
    nameof(UIAnimImage.spriteList), nameof(UIAnimImage.isSetNativeSize))]

// The engine's pictures: textures, sprites and atlases, the image kinds and the image factory.
[assembly: LuaBind(typeof(Quorvane.Engine.Rendering.Texture), "width", "height", "wrapMode", "filterMode")]
[assembly: LuaBind(typeof(Quorvane.Engine.Rendering.Texture2D), "New", "format", "isReadable", "GetPixel", "SetPixel", "Apply",
    "LoadImage", "EncodeToPNG", "Reinitialize", "whiteTexture", "blackTexture")]
[assembly: LuaBind(typeof(Quorvane.Engine.Rendering.Sprite), "rect", "textureRect", "texture", "border", "pivot", "pixelsPerUnit",
    "packed", "bounds", "Create")]
[assembly: LuaBind(typeof(Quorvane.Engine.Rendering.SpriteAtlas), "spriteCount", "GetSprite")]
[assembly: LuaBind(typeof(Quorvane.Engine.Rendering.TextureWrapMode))]
[assembly: LuaBind(typeof(Quorvane.Engine.Rendering.FilterMode))]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.Image.Type), LuaName = "Image_Type")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.Image.FillMethod), LuaName = "Image_FillMethod")]
[assembly: LuaBind(typeof(Quorvane.Engine.UI.UIFactory), nameof(Quorvane.Engine.UI.UIFactory.CreateImage))]
