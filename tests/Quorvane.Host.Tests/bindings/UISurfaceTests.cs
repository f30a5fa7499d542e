/*
 * Pins down the Lua surface of the UI classes, first by name and then by behaviour. The theories
 * and the globals check send name lists to the shared BoundSurface and pass on an empty string.
 * The remaining facts run Lua through the same fixture and compare the returned array, or the
 * messages logged in its scene, with fixed expectations. Because the fixture lives for the whole
 * class while xUnit makes a new test object for each case, the scripts create their own scene
 * objects and hold them in locals instead of counting on what an earlier test left.
 */
namespace Quorvane.Host.Tests.Bindings;

/// <summary>
/// The UI widget layer's script surface by name: the view root, the widgets, images, tweens, model
/// images, videos, utilities and accordion bars, and the members and helpers kept from the scripts.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UISurfaceTests : IClassFixture<BoundSurface>
{
    /// <summary>
    /// Held apart from the UIComponent row because of its length, and const so that an attribute
    /// can take it. Each piece but the last ends in a space, which keeps the names on either side
    /// of a join separate. Spellings such as SetTransformLoaclPos and SetOnValueChagne must stay as
    /// they are, since members are looked up by these exact names. GetGameObject and useList are
    /// also exercised by a script further down.
    /// </summary>
    private const string ViewRoot =
        "GetGameObject GetTransform GetComponent GetChild GetWidth GetParent GetTransformChild GetTransformName IsActive GetGameObjectActiveInHierarchy " +
        "SetActive SetGameObjectActive SetAllActive GetObjListNotRef " +
        "GetButton GetToggle GetSliderBarPro GetFlexBarPro GetFlexBarProList GetUIText GetText GetInputField GetDropDown GetImage GetRawImage " +
        "GetUIAreaDrag GetGridGroup GetCanvas GetRectTransform GetSlider GetTogglePro GetButtonPro GetImagePro GetLetrix GetButtonMainText " +
        "SetText SetTextColor SetTextEnabled SetInputText GetInputText SetButtonText SetButtonOnClick SetButtonOnHold SetButtonOnClickSelf SetButtonState " +
        "SetButtonEnabled CallBtnOnClick SetToggleCallBack SetToggleSetState SetUIAreaDragOnDrag SetImageSprite SetRawImageTexture SetImageColor " +
        "SetImagefillAmount SetImageGray SetImageEnabled SetScrollRectEnabled SetCanvasSortingOrder SetSliderValue SetTransformPos SetTransformLoaclPos " +
        "SetTransformScale SetTransformEulerAngles SetTransformLocalEulerAngles GetTransformPosition GetTransformLocalPosition GetTransformLocalScale " +
        "GetTransformEulerAngles GetTransformLocalEulerAngles SetRectTransformAPos SetRectTransformSizeDelta GetRectTransformSizeDelta PlayAnim LoadUrl " +
        "SetInputFieldClickListener SetInputFieldUnClickListener SetOnValueChagne SetOnEndEdit SetSliderOnValueChagne AddDropDownEvent RefreshLayout " +
        "GetTextList GetUITextList SetTextListTxts Group2Gray SetImage2Gray SetRewImage2Gray SetRawImage2Gray " +
        "InitBtnList InitListView SetRefreshListData LocateRenderItemAtTarget ClearListInit SetLoopListType GetLoopListView GetLoopList GetLoopQueueView " +
        "GetInlineText GetLinkImageText GetModelImage " +
        "animeArrayName= useList= textIds= curTime= ==";

    /// <summary>
    /// Checked against UIUtil. Many getters here, such as GetButton and GetLoopListView, also stand
    /// in ViewRoot, but each list is tested against its own class, so a name removed from one is
    /// not covered by the other.
    /// </summary>
    private const string Utilities =
        "New GetButton GetToggle GetFlexBarPro GetFlexBarProList GetGridGroup GetHorizontalGroup GetVerticalGroup GetRectTransform GetUIText GetText " +
        "GetInputField GetImage GetRawImage GetUIAreaDrag SetText SetColor SetSpirit SetActive SetDropdown SetLetrixGradient SetRectTransformSize ChildClear " +
        "RefreshLayout SetGroupWidth SetGroupHeight ColorToHex HexToColor MouseOnUIPos RandomRange DrawLine GetStringLength SubString Rounding ChangeString " +
        "UnicodeToString ChnageStrNext GetLoopListView GetLoopQueueView GetInlineText GetLinkImageText GetModelImage oldStr= newStr=";

    /// <summary>
    /// Checked against CommonUtils. The list has no New, and the scripts below call CombineMesh and
    /// ClearFlag with a dot on the class table itself, without an instance. Those two are the
    /// entries whose effect or plain callability is also tested by running them.
    /// </summary>
    private const string GeneralUtilities =
        "SetInt GetInt SetFloat GetFloat SetColor GetColor SetTexture GetTexture EnableKeyword DisableKeyword SetEffectSortingOrder GetCurVersion " +
        "GetPackageVersion SetVarnelUserId SetLoadingViewPercent DestroyLoadingView EnterScene ClearDir ClearHotResDir LoadProtoText StartDownloadExtRes " +
        "SetNetworkDelay GetNeedLoadFileSize GetLoadedFileSize GetLoadedSpeed IsUpdateOver IsUpdateExting SetUISortingOrder GetMaxUISortingOrderInUI " +
        "EnableCanvasOverrideSorting SetCompsSortingOrder SetCompsSortingOrderByType ShowLoopListByOpen CheckIsHaveBlackByUiid GetBlackListToUiid " +
        "GetBlack002ListToUiid ShowBlackByUiid ShowBlack002ByUiid ClearListByUid HideLoopListByClose HideModelImageByClose ShowModelImageByOpen SetModelImageEnabled CombineMesh ClearFlag GetAnimLength SetLayer EnabledBehaviour PlayParticle " +
        "SetGameObjectActive SetTransformPos SetTransformLoaclPos SetTransformEulerAngles SetTransformLocalEulerAngles SetTransformScale SetRectTransformAPos " +
        "SetRectTransformSizeDelta StringReplace Copy2Board GetIPAddress FormulaStr GetMonoSize LoadAllAssetsAtPath LoadAssetAtPath PlayerLvlUpdate";

    /// <summary>
    /// One instance serves all the tests of this class, so its scene and log are shared between
    /// them.
    /// </summary>
    private readonly BoundSurface surface;

    public UISurfaceTests(BoundSurface surface) => this.surface = surface;

    /// <summary>
    /// Each row is a separate test case, so one failing class does not hide the others. Type names
    /// with an underscore, such as ButtonPro_ButtonState or GlidraAlphaTo_OnComplete, are bound as
    /// tables of their own and need their own rows. Rows holding just ==, as for Empty4Raycast and
    /// UIBulletPos, ask for nothing but comparison. A member newly used by scripts belongs in the
    /// row of its class, with = added if scripts assign it.
    /// </summary>
    [Theory]
    [InlineData("UIComponent", ViewRoot)]
    [InlineData("TextTable", "Instance New SetTextAsset SetErrTextAsset GetText GetErrCodeText LoadText LoadErrText txtAsset= errTxtAsset=")]
    [InlineData("UIEventListener", "_onClick Get OnPointerClick OnPointerDown OnPointerUp OnPointerEnter OnPointerExit uninit Destroy == onClick= onDown= " +
        "onUp= onUpForce= onHold= onClickSelf= onEnter= onHoldTime= onClickAnime= onDownAnime= onUpAnime= onClickGuide= onClickLoopItem= onEft= audioName=")]
    [InlineData("ButtonPro", "init SetState SetText SetImage GetImage SetImageSprite SetImageState SetActivate GetChild == mainImage= press= disabled= " +
        "isLookState= isAutoIconSize= buttonState= iconPressColor= textPressColor= id= mainText= onName= onUpName= onDownName= objData= onClip= onDownClip= onUpClip=")]
    [InlineData("ButtonPro_ButtonState", "Normal Press Disabled")]
    [InlineData("TogglePro", "init ToLastState SetState == isOn= pressImage= valueChange=")]
    [InlineData("SliderBarPro", "init SetState SetValue == slider= offset= isOn= valueChange=")]
    [InlineData("ImagePro", "SetEnable SetSpriteName GetSpriteName SetColor SetSprite2 SetSprite == curSpriteName=")]
    [InlineData("RawImagePro", "SetSpriteName GetSpriteName SetSprite == curSpriteName=")]
    [InlineData("UICircleRawImage", "segments= ==")]
    [InlineData("UIImageFillAmount", "SetFillTime == cdText=")]
    [InlineData("ImageLoadManager", "New Init CreatImgByQrcode SetImgByfuncSign DownloadImgByUrl SaveDownFile Destroy Instance callback=")]
    [InlineData("MirrorImage", "SetNativeSize == mirrorType=")]
    [InlineData("Empty4Raycast", "==")]
    [InlineData("UIAreaDrag", "_onDown _OnUp == onDragBegin= onDragEnd= onDrag= onClickDrag=")]
    [InlineData("UIImageDrag", "_onDown _OnUp == onDrag= imgReduceScale= imgNormalScale= endDragColor= beginDragColor= returnStartPos=")]
    [InlineData("IEventTigger", "Get OpenRaycastTarget ResetRaycastTarget OnPointerDown OnPointerUp OnPointerClick OnDrag AddListener RemoveListener " +
        "AddPointClickListener RemovePointClickListener == clickCount= OnPressTimeCallBcak= OnClickCallBack= OnPressCallBack= OnDragCallBack= " +
        "OnDragDistanceCallBack= OnPointerUpCallBack= OnPointerDownCallBack= OnPointerDragCallBack= OnPointerClickCallBack= originalRaycastTarget= " +
        "pressTime= lastClickPos= dragDistance=")]
    [InlineData("LevelButtonScrollRect", "OnBeginDrag OnEndDrag OnDrag OnPointerClick MoveToPage1 MoveToPage2 MoveToPage3 MoveToPage4 MoveToPage5 MoveToPage6 " +
        "GetSelectID == smoothing= toggleArray=")]
    [InlineData("UIAnimeManager", "New arrList Play Stop Add Remove Update")]
    [InlineData("UIAnimeArray", "New gameObject options animeName InitArray SetAnime init Update EndAnime")]
    [InlineData("UIAnimImage", "SetActive SetAnimByName loopTime= spriteList= isSetNativeSize= HandleAwake HandleUpdate")]
    [InlineData("UIPlayAnimation", "PlayTween OnPointerDown OnPointerUp resetOnPlay= resetWhenEnd= direction= playWhenAwake= playWhenStart= playWhenEnable= " +
        "playWhenDisable= playWhenDestroy= playWhenOnPointDown= playWhenOnPointUp= UIAnim UIAnimName animState clipTime")]
    [InlineData("UIUtil", Utilities)]
    [InlineData("TypeUtils", "New ConvertToGameObject ConvertToAnimatorController ConvertToTexture2D ConvertToSprite ConvertToSpriteAtlas ConvertToTextAsset " +
        "ConvertToMesh ConvertToMaterial ConvertToFont ConvertToAudioClip ConvertToSpriteArray CanvasToGameObject TryWarp")]
    [InlineData("UIBGAutoResizeByResolution", "SetBGHeight")]
    [InlineData("UIScreenPos", "GetCameraForPositionByDistance monkey")]
    [InlineData("UIBulletPos", "==")]
    [InlineData("ModelImage", "RefreshNeedHide SetActive ChangeScreenActive init initEffect HandleEnable HandleDisable isAutoDestroy= size= model= isRotate= " +
        "rawImage= pos= rot= scl= animeName= rect= isForMask= dnotMat= isMove= moveRate= renderTexture= plusPos= TexSize= isNeed= needHide= isActive= " +
        "isShowState= isInScreen= AddModel= Remove= UpdateModelSize= ModelRotate=")]
    [InlineData("UIPlayVideoOnRawImg", "StartPlayingVideo StopPlayingVideo")]
    [InlineData("UIPlayVideoWithVidrix", "OpenVideoFromFile PlayVideo PauseVideo StopVideo SetLooping SetPlayRate GetCurrentTimeMs GetDurationMs SetCurrentTimeMs " +
        "SetVolume GetVolume SetMute SetFinishCallBack SetReadyToPlayAction SetStartPlayAction SetFirstFrameReadyAction SetStalledAction SetUnstalledAction " +
        "SetClosingAction SetErrorAction SetStartTimeAction SetFinishTimeAction OnMediaPlayerEvent mediaPlayer")]
    [InlineData("CommonUtils", GeneralUtilities)]
    [InlineData("GlidraEditor", "name= autoPlay= waitTime= tweenTime= loopType= easeType= ignoreTimescale= GlidraPlay LoadLevel LoadLevelAdditive DestroyObject PlayTween ==")]
    [InlineData("GlidraAlphaTo", "GlidraPlay valueFrom= valueTo= onStart= onComplete= ==")]
    [InlineData("GlidraPositionTo", "GlidraPlay valueFrom= valueTo= onStart= onComplete= ==")]
    [InlineData("GlidraScaleTo", "GlidraPlay valueFrom= valueTo= onStart= onComplete= ==")]
    [InlineData("GlidraValueTo", "GlidraPlay valueFrom= valueTo= onStart= onUpdate= onComplete= ==")]
    [InlineData("GlidraAlphaTo_OnComplete", "New AddListener RemoveListener")]
    [InlineData("GlidraPositionTo_OnComplete", "New AddListener RemoveListener")]
    [InlineData("GlidraValueTo_OnComplete", "New AddListener RemoveListener")]
    [InlineData("FlexBarPro", "init initState SetState SetTitle Move == isOn= arrowImage= arrowPress= valueChange= dataList= Index= endPosY= flexBarProList=")]
    [InlineData("FlexBarProList", "init GetBarByIndex initByCount UpdateDataList ChangeShow == spacing= isSolo= renderGameObject= valueChange= lastOn=")]
    public void EveryMemberTheScriptsCallIsBoundUnderItsName(string type, string names)
    {
        // Comparing with an empty string instead of asserting a bool makes xUnit print the
        // returned text when a row fails.
        Assert.Equal("", surface.Missing(type, names));
    }

    /// <summary>
    /// Several hidden names sit close to bound ones: _size and _isForMask beside size and isForMask
    /// in ModelImage, onHoldAction beside onHold in UIEventListener, lastState beside ToLastState
    /// in TogglePro. The lookup has to match whole names for both theories to pass, and exposing
    /// one of these members to Lua makes its row here fail.
    /// </summary>
    [Theory]
    [InlineData("UIComponent", "dicObjects uiGrayMat")]
    [InlineData("UIEventListener", "onHoldAction _isDown ReHold OnPointerIsRight")]
    [InlineData("ButtonPro", "onHoldAction _isDown ReHold OnPointerIsRight")]
    [InlineData("ImageLoadManager", "LoadFromFile ReadPNG")]
    [InlineData("ModelImage", "_size isDown lastPoint isEft _isForMask oldPos modelPos isApplicationQuit")]
    [InlineData("TogglePro", "lastState")]
    public void UnboundMembersOfBoundTypesStayOutOfReach(string type, string names)
    {
        Assert.Equal("", surface.Present(type, names));
    }

    [Fact]
    public void TextRecordsTheInputRewriteAndTheUnofferedHelpersStayOutOfReach()
    {
        // These are checked as globals, not as members, because the classes themselves must have
        // no table that a script could start from.
        Assert.Equal("", surface.Globals("TxtAsset TxtKV InputStringChange UINotchSupport UIMergeRect UIEffectScript SortOrderSetter TranPointLink " +
            "GlidraEventSample UINodeBinder"));
    }

    [Fact]
    public void AHookTheScriptsCannotReadRaisesAtTheirLine()
    {
        // The read is wrapped in a function so that it happens inside pcall. Written directly as
        // an argument, it would be evaluated before pcall started and the error would end the
        // script instead of being returned.
        object[] r = surface.Run(@"
            local listener = UIEventListener.Get(SceneObject.New('Hub'))
            local ok, err = pcall(function() return listener.onHoldAction end)
            return ok, err");
        // A hidden member must raise when read and not quietly yield nil; with nil, pcall would
        // succeed and this would be true.
        Assert.Equal(false, r[0]);
        // Lua may put the chunk name and line in front of an error message, so the text is
        // searched for and not compared as a whole. The message has to name both the member and
        // the type.
        Assert.Contains("field or property onHoldAction does not exist in UIEventListener", (string)r[1], StringComparison.Ordinal);
    }

    [Fact]
    public void TheViewRootTakesTheTextFormOfANumericTextAndTruncatesIds()
    {
        // The child named '7' is placed second in useList, so its name and its position differ and
        // the lookups cannot be mistaken for each other. The string '7' must find it by name, as
        // the list has no seventh entry. The numbers are positions counted from 1: 1.9 is cut to 1
        // and gives first, whereas rounding would give 2 and so named.
        object[] r = surface.Run(@"
            local view = SceneObject.New('View')
            local ui = view:AddComponent(typeof(UIComponent))
            local named = SceneObject.New('7')
            named.transform:SetParent(view.transform)
            local first = SceneObject.New('First')
            first.transform:SetParent(view.transform)
            ui.useList = { first, named }
            return ui:GetGameObject('7') == named, ui:GetGameObject(1.9) == first, ui:GetGameObject(2) == named");
        Assert.Equal(new object[] { true, true, true }, r);
    }

    [Fact]
    public void CombineMeshGivesTheRendererOneSubMeshPerMeshAndTheMaterialsInOrder()
    {
        // Each tri(x) has three vertices starting at x, so the combined mesh has six. Lua tables
        // count from 1, which makes v[4] the first vertex of tri(5), with x = 5. GetTriangles
        // counts sub-meshes from 0, so 1 is the second one; its indices 0, 1, 2 become 3, 4, 5,
        // and sub2[1] and sub2[3] read 3 and 5. The script adds no SkinnedMeshRenderer, so
        // CombineMesh has to provide it. The material order is stored before the second call,
        // which must put a different mesh with one sub-mesh and one material on the same object.
        object[] r = surface.Run(@"
            local function tri(x)
              local m = Mesh.New()
              m.vertices = { Vector3.New(x, 0, 0), Vector3.New(x + 1, 0, 0), Vector3.New(x, 1, 0) }
              m.triangles = { 0, 1, 2 }
              return m
            end
            local red, blue = Material.New(Shader.Find('Engine/UI-Default')), Material.New(Shader.Find('Engine/UI-Default'))
            red.name = 'red' blue.name = 'blue'
            local go = SceneObject.New('Body')
            CommonUtils.CombineMesh(go, { tri(0), tri(5) }, { red, blue })
            local smr = go:GetComponent('SkinnedMeshRenderer')
            local first = smr.sharedMesh
            local sub2 = first:GetTriangles(1)
            local v = first.vertices
            local mats = smr.sharedMaterials
            local order = mats[1].name .. ',' .. mats[2].name
            CommonUtils.CombineMesh(go, { tri(9) }, { blue })
            local second = smr.sharedMesh
            return first.subMeshCount, #v, v[4].x, sub2[1], sub2[3], order, second ~= first, second.subMeshCount, #smr.sharedMaterials");
        // The second mesh's vertices follow the first's untransformed; its triangle indices point past them.
        Assert.Equal(new object[] { 2.0, 6.0, 5.0, 3.0, 5.0, "red,blue", true, 1.0, 1.0 }, r);
    }

    [Fact]
    public void ClearFlagAndTheFrameAnimationStepsAreCalledByTheScripts()
    {
        // ClearFlag has no result to check; the test needs only that it returns without raising.
        // The object gets a UIAnimImage and nothing else, so HandleAwake and HandleUpdate run
        // without an ImagePro beside it, and both must still return for the script to reach its
        // last line.
        object[] r = surface.Run(@"
            CommonUtils.ClearFlag()
            local go = SceneObject.New('Frames')
            local anim = go:AddComponent(typeof(UIAnimImage))
            anim.loopTime = 0.5
            anim:HandleAwake()
            anim:HandleUpdate()
            return anim.loopTime");
        // 0.5 has an exact binary form, so it compares equal after the trip into the component and
        // back, even if it is held there as a float.
        Assert.Equal(0.5, r[0]);
        // The expected text says that the ImagePro component is missing. It is looked for among
        // the error messages of the shared scene, so others logged there do not disturb the check,
        // but changing the wording in the component means changing it here as well.
        Assert.Contains("缺少ImagePro组件", surface.Scene.Messages(Quorvane.Engine.LogType.Error));
    }
}
