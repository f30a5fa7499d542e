namespace Quorvane.Host.Tests.Bindings;

/// <summary>
/// The engine facilities, text package, tweens and cutscenes that the scripts use directly: each
/// facility's class tables with the members the game's scripts lean on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EngineSurfaceTests : IClassFixture<BoundSurface>
{
    private readonly BoundSurface surface;

    public EngineSurfaceTests(BoundSurface surface) => this.surface = surface;

    [Theory]
    // scene objects, components and transforms
    [InlineData("SceneObject", "New Find SetActive activeSelf GetComponent AddComponent transform name= Destroy Instantiate ==")]
    [InlineData("Component", "sceneObject transform GetComponent")]
    [InlineData("Transform", "position= localPosition= localScale= parent SetParent Find GetChild childCount")]
    // scene loading and stored settings
    [InlineData("Scenes", "Load LoadAsync UnloadAsync GetActive")]
    [InlineData("StoredSettings", "GetInt SetInt GetString SetString HasKey DeleteKey Save")]
    // cameras, lights, renderers, materials, shaders, meshes, textures, sprites, atlases, fonts
    [InlineData("Camera", "main depth= cullingMask= fieldOfView= WorldToScreenPoint ScreenToWorldPoint")]
    [InlineData("Light", "type= color= intensity= range=")]
    [InlineData("Renderer", "material= sharedMaterials= sortingOrder= lightmapIndex=")]
    [InlineData("MeshRenderer", "material=")]
    [InlineData("SkinnedMeshRenderer", "sharedMesh=")]
    [InlineData("Material", "New shader= SetFloat SetColor SetTexture")]
    [InlineData("Shader", "Find PropertyToID")]
    [InlineData("Mesh", "New vertices= triangles= RecalculateBounds")]
    [InlineData("Texture2D", "New LoadImage EncodeToPNG Apply")]
    [InlineData("RenderTexture", "New GetTemporary ReleaseTemporary active=")]
    [InlineData("Sprite", "Create texture rect")]
    [InlineData("SpriteAtlas", "GetSprite spriteCount")]
    [InlineData("Font", "Default fontSize")]
    // animation and animators, audio
    [InlineData("LegacyAnimation", "Play Stop IsPlaying GetState")]
    [InlineData("Animator", "Play SetTrigger SetBool SetFloat speed=")]
    [InlineData("AudioClip", "length Create")]
    [InlineData("AudioSource", "clip= volume= Play Stop")]
    // physics bodies, colliders, character controllers, navigation agents and mesh
    [InlineData("Rigidbody", "isKinematic= useGravity= velocity=")]
    [InlineData("Collider", "==")]
    [InlineData("CharacterController", "Move isGrounded")]
    [InlineData("Physics", "Raycast")]
    [InlineData("Ray", "New origin= direction= GetPoint")]
    [InlineData("Bounds", "New center= extents= size= min= max= SetMinMax Encapsulate Expand Contains Intersects IntersectRay ClosestPoint SqrDistance")]
    [InlineData("NavMeshAgent", "SetDestination Warp speed=")]
    [InlineData("BuiltinNavMesh", "CalculatePath SamplePosition")]
    // asset bundles, built-in resources, asynchronous loads, web requests
    [InlineData("AssetBundle", "LoadFromFile LoadAsset Unload")]
    [InlineData("BuiltinResources", "Load LoadAsync UnloadUnusedAssets")]
    [InlineData("AsyncOperation", "isDone progress")]
    [InlineData("WebRequest", "Get Post SendWebRequest downloadHandler")]
    // input and key codes, screen, time, application, quality and render settings, vibration
    [InlineData("Input", "GetKey GetMouseButton mousePosition GetAxis")]
    [InlineData("KeyCode", "Escape")]
    [InlineData("Screen", "width height safeArea")]
    [InlineData("Time", "time deltaTime timeScale= frameCount")]
    [InlineData("Application", "persistentDataPath platform targetFrameRate= Quit")]
    [InlineData("Quality", "GetQualityLevel SetQualityLevel")]
    [InlineData("SceneRenderSettings", "fog= fogColor= fogMode=")]
    [InlineData("Device", "Vibrate")]
    // the UI toolkit's widgets, layouts and event system
    [InlineData("Button", "onClick")]
    [InlineData("Toggle", "isOn= onValueChanged")]
    [InlineData("Slider", "value= onValueChanged")]
    [InlineData("ScrollView", "normalizedPosition= content")]
    [InlineData("Dropdown", "AddOptions ClearOptions value=")]
    [InlineData("GridLayoutGroup", "cellSize= spacing=")]
    [InlineData("LayoutRebuild", "ForceRebuildImmediate")]
    [InlineData("EventSystem", "current")]
    // the text package, the tween library, the cutscene package
    [InlineData("LetrixText", "text= SetText colorGradient=")]
    [InlineData("LetrixInputField", "text=")]
    [InlineData("Tweens", "ValueTo Stop")]
    [InlineData("Cutscene", "Play PlaySection Stop")]
    public void EveryFacilityTheScriptsUseDirectlyIsBound(string type, string names)
    {
        Assert.Equal("", surface.Missing(type, names));
    }

    [Fact]
    public void RaysBoxesAndMeshPartsKeepWhatTheScriptsChange()
    {
        object[] r = surface.Run(@"
            local cam = SceneObject.New('Eye'):AddComponent(typeof(Camera))
            local ray = cam:ScreenPointToRay(Vector3.New(Screen.width / 2, Screen.height / 2, 0))
            local along = ray:GetPoint(2)
            local box = Bounds.New(Vector3.New(0, 0, 0), Vector3.New(2, 2, 2))
            box:Encapsulate(Vector3.New(3, 0, 0))
            local probe = Ray.New(Vector3.New(-5, 0, 0), Vector3.New(2, 0, 0))
            probe.origin = Vector3.New(-6, 0, 0)
            local part = CombineInstance.New()
            local mesh = Mesh.New()
            part.mesh = mesh
            part.subMeshIndex = 2
            return along.z > 0, box.size.x, box.center.x, box:Contains(Vector3.New(2.5, 0, 0)), box:IntersectRay(probe),
                probe.origin.x, probe.direction.x, part.mesh == mesh, part.subMeshIndex");
        // (-1, 1) grown to take x = 3 is 4 wide around 1; a set direction is kept unit length.
        Assert.Equal(new object[] { true, 4.0, 1.0, true, true, -6.0, 1.0, true, 2.0 }, r);
    }

    [Fact]
    public void TheScriptsMakeTheDeviceVibrate()
    {
        surface.Run("Device.Vibrate()");
        Assert.Contains("Device.Vibrate", surface.Scene.Messages(Quorvane.Engine.LogType.Log));
    }
}
