// Rows of the binding table for the engine facilities scripts use directly, besides the scene
// graph and the UI toolkit: scene loading, stored settings, meshes, fonts, asset bundles and
// built-in resources with their asynchronous loads, web requests, input, screen, application and
// the enums their members take. Static members stay on the Lua stack; getters are direct.
using Quorvane.Engine;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Net;
using Quorvane.Engine.Rendering;
using Quorvane.Lua.Binding;

// Scene loading: the loaded scenes, loads and unloads by name.
[assembly: LuaBind(typeof(Scenes), "sceneCount", "GetActive", "SetActive", "GetSceneAt", "GetSceneByName", "Load", "LoadAsync",
    "UnloadAsync")]
[assembly: LuaBind(typeof(Scene), "name", "handle", "isLoaded", "rootCount", "IsValid", "GetRoots")]
[assembly: LuaBind(typeof(LoadMode))]

// Stored settings (kept in the persistent folder).
[assembly: LuaBind(typeof(StoredSettings), "GetInt", "GetFloat", "GetString", "SetInt", "SetFloat", "SetString", "HasKey",
    "DeleteKey", "DeleteAll", "Save")]

// Meshes built by scripts.
[assembly: LuaBind(typeof(Mesh), "New", "vertices", "normals", "tangents", "uv", "uv2", "colors", "colors32", "triangles",
    "subMeshCount", "vertexCount", "bounds", "isReadable", "SetTriangles", "GetTriangles", "RecalculateBounds", "RecalculateNormals",
    "Clear", "MarkDynamic", "UploadMeshData", Direct = new[] { "subMeshCount" })]

// Enums of the camera, texture, sprite and audio members bound elsewhere.
[assembly: LuaBind(typeof(CameraClearFlags))]
[assembly: LuaBind(typeof(TextureFormat))]
[assembly: LuaBind(typeof(SpriteMeshType))]
[assembly: LuaBind(typeof(Quorvane.Engine.Audio.AudioType))]

// Fonts: the default one and what a font can draw.
[assembly: LuaBind(typeof(Quorvane.Engine.UI.Font), "Default", "fontSize", "dynamic", "HasCharacter", "RequestCharactersInTexture")]

// Built-in resources and the asynchronous loads of resources, bundles and their assets.
[assembly: LuaBind(typeof(BuiltinResources), "Load", "LoadAsync", "UnloadAsset", "UnloadUnusedAssets")]
[assembly: LuaBind(typeof(AsyncOperation), "isDone", "progress", "priority", "allowSceneActivation")]
[assembly: LuaBind(typeof(ResourceRequest), "asset")]
[assembly: LuaBind(typeof(BundleRequest), "assetBundle")]
[assembly: LuaBind(typeof(AssetRequest), "asset", "allAssets")]

// Web requests, their handlers and forms.
[assembly: LuaBind(typeof(WebRequest), "New", "url", "method", "timeout", "downloadHandler", "uploadHandler",
    "disposeDownloadHandlerOnDispose", "isDone", "error", "result", "isNetworkError", "isHttpError", "responseCode", "downloadedBytes",
    "downloadProgress", "uploadProgress", "Get", "Head", "Post", "GetTexture", "GetAssetBundle", "GetAudioClip", "EscapeUrl",
    "UnescapeUrl", "SetRequestHeader", "GetRequestHeader", "GetResponseHeader", "GetResponseHeaders", "SendWebRequest", "Abort",
    "Dispose", Direct = new[] { "url", "method", "timeout" })]
[assembly: LuaBind(typeof(WebRequestOperation), "webRequest")]
[assembly: LuaBind(typeof(WebRequestResult))]
[assembly: LuaBind(typeof(DownloadHandler), "data", "text", "isDone", "error", "Dispose")]
[assembly: LuaBind(typeof(BufferHandler), "New")]
[assembly: LuaBind(typeof(TextureHandler), "New", "texture", "GetContent")]
[assembly: LuaBind(typeof(BundleHandler), "New", "assetBundle", "GetContent")]
[assembly: LuaBind(typeof(AudioClipHandler), "New", "audioClip", "streamAudio", "GetContent")]
[assembly: LuaBind(typeof(UploadHandler), "New", "data", "contentType", "Dispose")]
[assembly: LuaBind(typeof(WebForm), "New", "AddField", "AddBinaryData", "headers", "data")]

// Input: keys, mouse, touches and axes.
[assembly: LuaBind(typeof(Input), "mousePosition", "mouseScrollDelta", "mousePresent", "inputString", "anyKey", "anyKeyDown",
    "touchCount", "touchSupported", "multiTouchEnabled", "touches", "acceleration", "compositionString", "imeCompositionMode",
    "imeIsSelected", "GetTouch", "GetKey", "GetKeyDown", "GetKeyUp", "GetMouseButton", "GetMouseButtonDown", "GetMouseButtonUp",
    "GetAxis", "GetAxisRaw", "GetButton", "GetButtonDown", "GetButtonUp", "ResetInputAxes")]
[assembly: LuaBind(typeof(Touch), "fingerId", "position", "rawPosition", "deltaPosition", "deltaTime", "phase", "tapCount", "pressure")]
[assembly: LuaBind(typeof(TouchPhase))]
[assembly: LuaBind(typeof(KeyCode))]

// Screen: size, safe area, orientation, sleep.
[assembly: LuaBind(typeof(Screen), "width", "height", "safeArea", "orientation", "dpi", "fullScreen", "sleepTimeout",
    "currentResolution", "resolutions", "SetResolution")]
[assembly: LuaBind(typeof(Resolution), "width", "height", "refreshRate")]
[assembly: LuaBind(typeof(ScreenOrientation))]
[assembly: LuaBind(typeof(SleepTimeout), "NeverSleep", "SystemSetting")]

// The application: folders, platform, version, frame rate, reachability, quit and links.
[assembly: LuaBind(typeof(Application), "dataPath", "persistentDataPath", "streamingAssetsPath", "temporaryCachePath", "platform",
    "isPlaying", "isMobilePlatform", "isQuitting", "version", "identifier", "productName", "runInBackground", "targetFrameRate",
    "internetReachability", "Quit", "OpenURL")]
[assembly: LuaBind(typeof(RuntimePlatform))]
[assembly: LuaBind(typeof(NetworkReachability))]
