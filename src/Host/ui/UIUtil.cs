using System.Globalization;
using System.Text;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Engine.UI.Letrix;

/// <summary>
/// Static UI functions for the scripts, also used by the view root and the UI tween tracks.
/// Main thread. The constructor exists for the scripts' binding only.
/// </summary>
public partial class UIUtil
{
    /// <summary>
    /// Resizes the rectangle to <paramref name="newSize"/> keeping its pivot point where it was: the
    /// growth is shared between the two corners by the pivot's fractions. The anchors do not move.
    /// </summary>
    public static void SetRectTransformSize(RectTransform rect, Vector2 newSize)
    {
        if (rect is null)
        {
            throw new ArgumentNullException(nameof(rect));
        }
        Rect current = rect.rect;
        Vector2 d = newSize - new Vector2(current.width, current.height);
        Vector2 pivot = rect.pivot;
        rect.offsetMin -= new Vector2(d.x * pivot.x, d.y * pivot.y);
        rect.offsetMax += new Vector2(d.x * (1f - pivot.x), d.y * (1f - pivot.y));
    }

    /// <summary>The same for the rectangle transform of a scene object; an object without one is an error.</summary>
    public static void SetRectTransformSize(SceneObject obj, Vector2 newSize)
    {
        if (obj is null)
        {
            throw new ArgumentNullException(nameof(obj));
        }
        if (obj.transform is not RectTransform rect)
        {
            throw new ArgumentException(obj.name + " has no rectangle transform", nameof(obj));
        }
        SetRectTransformSize(rect, newSize);
    }

    /// <summary>The seven punctuation characters the rewrite's second pass replaces.</summary>
    public static string oldStr = "，。！、“”：";

    /// <summary>What the second pass puts in their place, in order.</summary>
    public static char[] newStr =
    {
        UnicodeToString("/u3403")[0], UnicodeToString("/u34AA")[0], UnicodeToString("/u352E")[0], UnicodeToString("/u3554")[0],
        UnicodeToString("/u4580")[0], UnicodeToString("/uAA14")[0], UnicodeToString("/uAA15")[0],
    };

    // The apostrophe stands twice, as the two quotation marks do on the other side; its first place counts.
    private const string AsciiPunctuation = ";,?!\\\"''()-:";
    private const string FullWidthPunctuation = "；，？！“”‘’（）-：";

    // ---- component getters (an absent node is an error) ----

    /// <summary>The node's button; without one, when <paramref name="isChild"/>, the first on an active descendant.</summary>
    public static ButtonPro GetButton(Transform obj, bool isChild)
    {
        if (obj == null) throw new ArgumentNullException(nameof(obj));
        ButtonPro button = obj.GetComponent<ButtonPro>();
        return button == null && isChild ? obj.GetComponentInChildren<ButtonPro>() : button;
    }

    public static ButtonPro GetButton(SceneObject obj, bool isChild) => GetButton(obj.transform, isChild);

    public static TogglePro GetToggle(Transform obj) => obj.GetComponent<TogglePro>();

    public static TogglePro GetToggle(SceneObject obj) => obj.GetComponent<TogglePro>();

    public static FlexBarPro GetFlexBarPro(Transform obj) => obj.GetComponent<FlexBarPro>();

    public static FlexBarPro GetFlexBarPro(SceneObject obj) => obj.GetComponent<FlexBarPro>();

    public static FlexBarProList GetFlexBarProList(Transform obj) => obj.GetComponent<FlexBarProList>();

    public static FlexBarProList GetFlexBarProList(SceneObject obj) => obj.GetComponent<FlexBarProList>();

    /// <summary>The drag area at the path, typed as the pointer hub it is built on.</summary>
    public static UIEventListener GetUIAreaDrag(Transform obj, string path) => At(obj, path).GetComponent<UIAreaDrag>();

    public static UIEventListener GetUIAreaDrag(SceneObject obj, string path) => GetUIAreaDrag(obj.transform, path);

    public static ImagePro GetImage(Transform node, string path) => At(node, path).GetComponent<ImagePro>();

    public static ImagePro GetImage(SceneObject node, string path) => GetImage(node.transform, path);

    public static LegacyText GetUIText(Transform node, string path) => At(node, path).GetComponent<LegacyText>();

    public static LegacyText GetUIText(SceneObject node, string path) => GetUIText(node.transform, path);

    public static LetrixText GetText(Transform node, string path) => At(node, path).GetComponent<LetrixText>();

    public static LetrixText GetText(SceneObject node, string path) => GetText(node.transform, path);

    public static LetrixInputField GetInputField(Transform node, string path) => At(node, path).GetComponent<LetrixInputField>();

    public static LetrixInputField GetInputField(SceneObject node, string path) => GetInputField(node.transform, path);

    public static RawImage GetRawImage(Transform obj, string path)
    {
        Transform t = At(obj, path);
        return (RawImage)t.GetComponent<RawImagePro>() ?? t.GetComponent<RawImage>();
    }

    public static RawImage GetRawImage(SceneObject obj, string path) => GetRawImage(obj.transform, path);

    public static ModelImage GetModelImage(Transform obj) => obj.GetComponent<ModelImage>();

    public static ModelImage GetModelImage(SceneObject obj) => obj.GetComponent<ModelImage>();

    public static GridLayoutGroup GetGridGroup(Transform obj) => obj.GetComponent<GridLayoutGroup>();

    public static GridLayoutGroup GetGridGroup(SceneObject obj) => obj.GetComponent<GridLayoutGroup>();

    public static HorizontalLayoutGroup GetHorizontalGroup(Transform obj) => obj.GetComponent<HorizontalLayoutGroup>();

    public static HorizontalLayoutGroup GetHorizontalGroup(SceneObject obj) => obj.GetComponent<HorizontalLayoutGroup>();

    public static VerticalLayoutGroup GetVerticalGroup(Transform obj) => obj.GetComponent<VerticalLayoutGroup>();

    public static VerticalLayoutGroup GetVerticalGroup(SceneObject obj) => obj.GetComponent<VerticalLayoutGroup>();

    public static RectTransform GetRectTransform(Transform obj) => obj.GetComponent<RectTransform>();

    public static RectTransform GetRectTransform(SceneObject obj) => obj.GetComponent<RectTransform>();

    // ---- setters ----

    /// <summary>The text of the node's Letrix text when it has one, else of its legacy text.</summary>
    public static void SetText(Transform node, string str) => UITexts.Set(UITexts.On(node.sceneObject, letrixFirst: true), str);

    public static void SetText(SceneObject node, string str) => SetText(node.transform, str);

    public static void SetColor(Transform node, Color color) => node.GetComponent<Image>().color = color;

    public static void SetColor(SceneObject node, Color color) => SetColor(node.transform, color);

    public static void SetSpirit(Transform node, Sprite sprite)
    {
        Image image = node.GetComponent<Image>();
        if (image == null) Debug.LogError(node.name + " is null");
        else image.sprite = sprite;
    }

    public static void SetSpirit(SceneObject node, Sprite sprite) => SetSpirit(node.transform, sprite);

    public static void SetSpirit(Transform node, string path, Sprite sprite)
    {
        Image image = At(node, path).GetComponent<Image>();
        if (image == null) Debug.LogError(node.name + "/" + path + " is null");
        else image.sprite = sprite;
    }

    public static void SetSpirit(SceneObject node, string path, Sprite sprite) => SetSpirit(node.transform, path, sprite);

    public static void SetActive(Transform node, string path, bool isActive) => At(node, path).sceneObject.SetActive(isActive);

    public static void SetActive(SceneObject node, string path, bool isActive) => SetActive(node.transform, path, isActive);

    /// <summary>Replaces the options of the node's legacy dropdown by the texts, in order.</summary>
    public static void SetDropdown(SceneObject obj, List<string> data)
    {
        Dropdown dropdown = obj.GetComponent<Dropdown>();
        dropdown.ClearOptions();
        dropdown.AddOptions(data);
    }

    /// <summary>The four corner colours of the text's gradient (top left, top right, bottom left, bottom right); the gradient's switch stays as it is.</summary>
    public static void SetLetrixGradient(LetrixText text, Color c1, Color c2, Color c3, Color c4)
    {
        if (text is null || !Quorvane.Engine.Object.Alive(text)) return;
        text.colorGradient = new VertexGradient(c1, c2, c3, c4);
    }

    public static void SetLetrixGradient(LetrixText text, Color color) => SetLetrixGradient(text, color, color, color, color);

    /// <summary>The same with HTML colour texts; a text that is no colour gives the parser's failure value (opaque white).</summary>
    public static void SetLetrixGradient(LetrixText text, string c1, string c2, string c3, string c4) =>
        SetLetrixGradient(text, Html(c1), Html(c2), Html(c3), Html(c4));

    public static void SetLetrixGradient(LetrixText text, string color) => SetLetrixGradient(text, Html(color));

    /// <summary>Destroys the node's children at once.</summary>
    public static void ChildClear(Transform obj)
    {
        while (obj.childCount > 0) Quorvane.Engine.Object.DestroyNow(obj.GetChild(0).sceneObject);
    }

    public static void ChildClear(SceneObject obj) => ChildClear(obj.transform);

    /// <summary>Rebuilds at once every active vertical layout group at or under the transform, then every horizontal one.</summary>
    public static void RefreshLayout(Transform transform)
    {
        if (transform == null) return;
        foreach (VerticalLayoutGroup g in transform.GetComponentsInChildren<VerticalLayoutGroup>())
        {
            if (g.isActiveAndEnabled) LayoutRebuild.ForceRebuildImmediate((RectTransform)g.transform);
        }
        foreach (HorizontalLayoutGroup g in transform.GetComponentsInChildren<HorizontalLayoutGroup>())
        {
            if (g.isActiveAndEnabled) LayoutRebuild.ForceRebuildImmediate((RectTransform)g.transform);
        }
    }

    /// <summary>Widens the grid to <paramref name="ct"/> cells: (cell width + spacing) × ct + left padding.</summary>
    public static void SetGroupWidth(SceneObject grid, int ct)
    {
        GridLayoutGroup g = grid.GetComponent<GridLayoutGroup>();
        var rt = (RectTransform)grid.transform;
        float width = (g.cellSize.x + g.spacing.x) * ct + g.padding.left;
        Debug.Log(width);
        SetRectTransformSize(rt, new Vector2(width, rt.rect.height));
    }

    /// <summary>Heightens the grid to hold <paramref name="ct"/> cells in the columns its width has room for (at least one).</summary>
    public static void SetGroupHeight(SceneObject grid, int ct)
    {
        GridLayoutGroup g = grid.GetComponent<GridLayoutGroup>();
        var rt = (RectTransform)grid.transform;
        int columns = Math.Max(1, (int)((rt.rect.width - g.padding.left) / (g.cellSize.x + g.spacing.x)));
        int rows = Rounding(ct / (float)columns);
        float height = (g.cellSize.y + g.spacing.y) * rows + Math.Abs(g.padding.top) / 2 + Math.Abs(g.padding.bottom) / 2;
        SetRectTransformSize(rt, new Vector2(rt.rect.width, height));
    }

    // ---- conversions ----

    /// <summary>RRGGBBAA of the colour's channels times 255, rounded half to even, not clamped.</summary>
    public static string ColorToHex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}", (int)Math.Round(color.r * 255d), (int)Math.Round(color.g * 255d),
            (int)Math.Round(color.b * 255d), (int)Math.Round(color.a * 255d));

    /// <summary>The colour of an 8-digit text RRGGBBAA; a shorter or non-hex text is an error.</summary>
    public static Color HexToColor(string hex)
    {
        if (hex == null || hex.Length < 8) throw new ArgumentException("HexToColor needs 8 hex digits RRGGBBAA, not \"" + hex + "\"");
        byte Byte(int at) => byte.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color(Byte(0) / 255f, Byte(2) / 255f, Byte(4) / 255f, Byte(6) / 255f);
    }

    /// <summary>The pointer in the node rectangle's local space seen through "GameRoot/UI/UICamera" when it lies inside, else (0, 0).</summary>
    public static Vector2 MouseOnUIPos(SceneObject obj)
    {
        Camera cam = SceneObject.Find("GameRoot/UI/UICamera").GetComponent<Camera>();
        if (obj.transform is not RectTransform rt || cam == null) return Vector2.zero;
        Vector2 screen = Input.mousePosition;
        if (!RectUtil.RectangleContainsScreenPoint(rt, screen, cam)) return Vector2.zero;
        return RectUtil.ScreenPointToLocalPointInRectangle(rt, screen, cam, out Vector2 local) ? local : Vector2.zero;
    }

    public static int RandomRange(int a, int b) => Quorvane.Engine.Random.Range(a, b);

    public static float RandomRange(float a, float b) => Quorvane.Engine.Random.Range(a, b);

    public static void DrawLine(Vector3 sp, Vector3 ep, Color color) => Debug.DrawLine(sp, ep, color);

    public static int GetStringLength(string str) => str.Length;

    /// <summary>The <paramref name="e"/> units from index <paramref name="s"/> (a length, not an end).</summary>
    public static string SubString(string str, int s, int e) => str.Substring(s, e);

    /// <summary>Truncated toward zero, plus 1 when there was a fraction (1.2 gives 2, -1.5 gives 0).</summary>
    public static int Rounding(float f)
    {
        int whole = (int)f;
        return f != whole ? whole + 1 : whole;
    }

    /// <summary>
    /// Rewrites ASCII punctuation into full-width characters, then seven full-width characters into the
    /// fixed code points of <see cref="newStr"/>; characters in <paramref name="passList"/> are left alone.
    /// </summary>
    public static string ChangeString(string str, string passList)
    {
        char[] units = str.ToCharArray();
        for (int i = 0; i < units.Length; i++)
        {
            int at = AsciiPunctuation.IndexOf(units[i]);
            if (at >= 0 && !(passList.Length > 0 && passList.Contains(units[i]))) units[i] = FullWidthPunctuation[at];
        }
        for (int i = 0; i < units.Length; i++)
        {
            int at = oldStr.IndexOf(units[i]);
            if (at >= 0 && !(passList.Length > 0 && passList.Contains(units[i]))) units[i] = newStr[at];
        }
        return new string(units);
    }

    /// <summary>The first code unit of a text of six-character groups: a two-character prefix and four hex digits.</summary>
    public static string UnicodeToString(string srcText)
    {
        if (srcText == null || srcText.Length < 6) throw new ArgumentException("UnicodeToString needs groups of six characters");
        var bytes = new List<byte>();
        for (int i = 0; i + 6 <= srcText.Length; i += 6)
        {
            bytes.Add(byte.Parse(srcText.AsSpan(i + 4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            bytes.Add(byte.Parse(srcText.AsSpan(i + 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
        return Encoding.Unicode.GetString(bytes.ToArray())[..1];
    }

    /// <summary>Vertical text: a new line after every code unit but the last.</summary>
    public static string ChnageStrNext(string str)
    {
        if (string.IsNullOrEmpty(str)) return str;
        var sb = new StringBuilder(str.Length * 2);
        for (int i = 0; i < str.Length; i++)
        {
            sb.Append(str[i]);
            if (i < str.Length - 1) sb.Append('\n');
        }
        return sb.ToString();
    }

    private static Color Html(string text) => HtmlColor.TryParse(text, out Color c) ? c : Color.white;

    private static Transform At(Transform node, string path)
    {
        if (node == null) throw new ArgumentNullException(nameof(node));
        if (string.IsNullOrEmpty(path)) return node;
        return node.Find(path) ?? throw new ArgumentException(node.name + " has nothing at " + path);
    }
}
