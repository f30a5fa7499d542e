using Quorvane.Engine;
using Quorvane.Engine.UI.Letrix;

/// <summary>Passes every edit of the input field on its node through the punctuation rewrite of <see cref="UIUtil.ChangeString"/>.</summary>
public class InputStringChange : ScriptBehaviour
{
    public LetrixInputField input;

    protected override void Start()
    {
        input = GetComponent<LetrixInputField>();
        input?.onValueChanged.AddListener(newText => input.text = UIUtil.ChangeString(newText, ""));
    }
}
