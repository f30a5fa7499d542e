/*
 * Works out rectangles for controls and hands them to Gui to draw. BeginArea and the group methods
 * push a GuiLayoutGroup on a stack kept by GuiPass; each control asks Next for a rectangle in the
 * top group, and the End methods pop it. A finished horizontal or vertical group is then placed in
 * its parent as if it were one element. Begin and End calls must therefore pair up in nested order
 * within the pass.
 */
namespace Quorvane.Engine.Gui;

/// <summary>
/// Controls placed one after another in areas and horizontal or vertical groups, aligned to the top.
/// Elements are placed at once as they are called (there is no separate layout pass), so a flexible
/// space takes no room.
/// </summary>
public static class GuiLayout
{
    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);

    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);

    public static GuiLayoutOption MinWidth(float width) => new(GuiLayoutOption.Kind.MinWidth, width);

    public static GuiLayoutOption MinHeight(float height) => new(GuiLayoutOption.Kind.MinHeight, height);

    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);

    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>Starts a vertical flow inside a rectangle of the screen; what it holds is clipped to it.</summary>
    public static void BeginArea(Rect screenRect)
    {
        if (GuiPass.Check(nameof(BeginArea)))
        {
            // The flags make this a vertical group and mark it as an area, the kind that EndArea
            // asks PopGroup for.
            GuiPass.PushGroup(new GuiLayoutGroup(screenRect, false, true));
        }
    }

    public static void EndArea()
    {
        // The pop happens only when Check passes. An area is not placed in an outer group, so
        // unlike EndGroup this reserves no room there.
        if (GuiPass.Check(nameof(EndArea)) && GuiPass.PopGroup(true) == null)
        {
            Debug.LogError("GuiLayout.EndArea without a matching BeginArea (or with a group still open)");
        }
    }

    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginGroup(true, options);

    public static void EndHorizontal() => EndGroup(nameof(EndHorizontal));

    public static void BeginVertical(params GuiLayoutOption[] options) => BeginGroup(false, options);

    public static void EndVertical() => EndGroup(nameof(EndVertical));

    public static void Label(string text, params GuiLayoutOption[] options) => Label(new GuiContent(text), Gui.skin.label, options);

    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options) =>
        Label(new GuiContent(text), style, options);

    public static void Label(GuiContent content, GuiStyle style, params GuiLayoutOption[] options)
    {
        if (GuiPass.Check(nameof(Label)))
        {
            style ??= Gui.skin.label;
            // Next reserves room in the group, so it runs once per control and only after Check
            // has passed.
            Gui.Label(Next(content, style, options), content, style);
        }
    }

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(new GuiContent(text), Gui.skin.button, options);

    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) =>
        Button(new GuiContent(text), style, options);

    public static bool Button(GuiContent content, GuiStyle style, params GuiLayoutOption[] options)
    {
        if (!GuiPass.Check(nameof(Button)))
        {
            return false;
        }

        style ??= Gui.skin.button;
        return Gui.Button(Next(content, style, options), content, style);
    }

    public static string TextField(string text, params GuiLayoutOption[] options) =>
        TextField(text, -1, Gui.skin.textField, options);

    public static string TextField(string text, GuiStyle style, params GuiLayoutOption[] options) =>
        TextField(text, -1, style, options);

    public static string TextField(string text, int maxLength, GuiStyle style, params GuiLayoutOption[] options)
    {
        if (!GuiPass.Check(nameof(TextField)))
        {
            return text;
        }

        style ??= Gui.skin.textField;
        // The size comes from the text before this frame's edits, so a field sized by its content
        // adjusts a frame later.
        return Gui.TextField(Next(new GuiContent(text ?? string.Empty), style, options), text, maxLength, style);
    }

    /// <summary>Leaves <paramref name="pixels"/> of room in the current group's direction.</summary>
    public static void Space(float pixels)
    {
        if (GuiPass.Check(nameof(Space)))
        {
            // The group applies the gap along its own direction: to the right in a horizontal
            // group, down in a vertical one.
            GuiPass.CurrentGroup.Skip(pixels);
        }
    }

    /// <summary>Takes no room: elements are placed as they come, so there is no room left over to share.</summary>
    public static void FlexibleSpace() => GuiPass.Check(nameof(FlexibleSpace));

    /// <summary>
    /// Opens a group at the parent's cursor. Its size is provisional, since the parent's cursor
    /// moves only when EndGroup places the real size.
    /// </summary>
    private static void BeginGroup(bool horizontal, GuiLayoutOption[] options)
    {
        if (!GuiPass.Check(horizontal ? nameof(BeginHorizontal) : nameof(BeginVertical)))
        {
            return;
        }

        var parent = GuiPass.CurrentGroup;
        var width = Option(options, GuiLayoutOption.Kind.Width) ?? parent.FreeWidth;
        // A vertical parent offers the height below its cursor: 100 high with the cursor at 30
        // leaves 70. A horizontal parent offers its full height, as its cursor runs across.
        var height = Option(options, GuiLayoutOption.Kind.Height) ?? Math.Max(0, parent.Area.height - (parent.Horizontal ? 0 : parent.Cursor));
        var origin = parent.Horizontal
            ? new Vector2(parent.Area.x + parent.Cursor, parent.Area.y)
            : new Vector2(parent.Area.x, parent.Area.y + parent.Cursor);
        GuiPass.PushGroup(new GuiLayoutGroup(new Rect(origin.x, origin.y, width, height), horizontal, false));
    }

    private static void EndGroup(string what)
    {
        if (!GuiPass.Check(what))
        {
            return;
        }

        // Passing false asks for a plain group, not an area; null means there was none to close.
        var group = GuiPass.PopGroup(false);
        if (group == null)
        {
            Debug.LogError("GuiLayout." + what + " without a matching Begin");
            return;
        }

        // The parent is charged for the size the content used, not the size offered in BeginGroup.
        // The margin is zero because the elements inside have already counted theirs.
        var size = group.Size;
        GuiPass.CurrentGroup.Place(size.x, size.y, new RectOffset());
    }

    /// <summary>The next element's rectangle in the current group.</summary>
    private static Rect Next(GuiContent content, GuiStyle style, GuiLayoutOption[] options)
    {
        var group = GuiPass.CurrentGroup;
        var margin = style.margin ?? new RectOffset();
        // Margins come out of the free width first, so a stretched control and its margins fit the
        // group together.
        var free = Math.Max(0, group.FreeWidth - margin.horizontal);
        // Null means the option was not given, while 0 is an explicit ExpandWidth(false), which
        // overrides the style's stretchWidth.
        var expand = Option(options, GuiLayoutOption.Kind.ExpandWidth);
        float width;
        var fixedWidth = Option(options, GuiLayoutOption.Kind.Width);
        // The first match decides the width: the Width option, the style's fixed width,
        // stretching, then the content. With 200 free and content 80 wide, a stretching style
        // gives 200 in a vertical group but 80 in a horizontal one, where stretching needs
        // ExpandWidth(true).
        if (fixedWidth.HasValue)
        {
            width = fixedWidth.Value;
        }
        else if (style.fixedWidth > 0)
        {
            width = style.fixedWidth;
        }
        else if (expand == 1 || (expand == null && style.stretchWidth && !group.Horizontal))
        {
            width = free;
        }
        else
        {
            // Content is capped to the free width in a vertical group; in a horizontal one it
            // keeps its full width and may run past the edge.
            width = Math.Min(style.CalcSize(content).x, group.Horizontal ? float.MaxValue : free);
        }

        // The minimum is applied last and beats even a fixed width: Width(50) with MinWidth(80)
        // gives 80.
        width = Math.Max(width, Option(options, GuiLayoutOption.Kind.MinWidth) ?? 0);
        // The height depends on the final width, as wrapped text grows taller when narrower, so
        // the width must be settled first.
        var height = Option(options, GuiLayoutOption.Kind.Height) ?? style.CalcHeight(content, width);
        height = Math.Max(height, Option(options, GuiLayoutOption.Kind.MinHeight) ?? 0);
        return group.Place(width, height, margin);
    }

    private static float? Option(GuiLayoutOption[] options, GuiLayoutOption.Kind kind)
    {
        if (options == null)
        {
            return null;
        }

        // Searching from the end lets the last option of a kind win: Width(100) followed by
        // Width(50) gives 50. Null entries are skipped.
        for (var i = options.Length - 1; i >= 0; i--)
        {
            if (options[i] != null && options[i].What == kind)
            {
                return options[i].Value;
            }
        }

        return null;
    }
}
