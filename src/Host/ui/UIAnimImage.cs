using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;

/// <summary>
/// A frame player: flips the node's <see cref="ImagePro"/> through a list of sprites at a fixed rate,
/// and can switch to the frames whose names contain a word. Main thread.
/// </summary>
public class UIAnimImage : ScriptBehaviour
{
    /// <summary>Seconds for one pass through the frames in use.</summary>
    public float loopTime = 1f;

    /// <summary>All frames.</summary>
    public List<Sprite> spriteList = new List<Sprite>();

    /// <summary>The frames in use; none until created or chosen by name.</summary>
    [NonSerialized]
    public List<Sprite> newSpriteList;

    public ImagePro image;
    public int index;
    public int count;

    /// <summary>Seconds per frame; 2^31 when there are no frames (the frame never changes).</summary>
    public float deltaTime;

    public float lastTime;

    /// <summary>Give the image its sprite's native size when frames are chosen by name.</summary>
    public bool isSetNativeSize;

    /// <summary>Enables or disables this player and its image (the node itself stays as it is).</summary>
    public void SetActive(bool active)
    {
        enabled = active;
        if (Alive(image))
        {
            image.enabled = active;
        }
    }

    /// <summary>The frames in use become those whose names contain the word (case-sensitive), in list order.</summary>
    public void SetAnimByName(string name)
    {
        newSpriteList = spriteList.Where(s => Alive(s) && name != null && s.name.Contains(name, StringComparison.Ordinal)).ToList();
        if (newSpriteList.Count == 0)
        {
            CustomDebug.LogError("UIAnim找不到名为 : " + name + "的动画片段,请检查预制体 : " + sceneObject.name);
        }
        else
        {
            image = GetComponent<ImagePro>();
            if (Alive(image))
            {
                image.SetSprite(newSpriteList[0]);
                if (isSetNativeSize)
                {
                    image.SetNativeSize();
                }
            }
        }
        SetTiming();
    }

    protected override void Awake() => HandleAwake();

    protected override void Update() => HandleUpdate();

    /// <summary>The creation step (image lookup, frames in use, timing), which the scripts may also run on request.</summary>
    public void HandleAwake()
    {
        image = GetComponent<ImagePro>();
        if (!Alive(image))
        {
            CustomDebug.LogError("缺少ImagePro组件");
        }
        newSpriteList ??= new List<Sprite>(spriteList);
        SetTiming();
    }

    /// <summary>The per-frame step, which the scripts may also run on request.</summary>
    public void HandleUpdate()
    {
        lastTime += Time.deltaTime;
        if (lastTime <= deltaTime)
        {
            return;
        }
        lastTime = 0f;
        index++;
        if (index >= count)
        {
            index = 0;
        }
        // Without an image the component has nothing to show; the count still runs.
        if (Alive(image) && index < newSpriteList.Count)
        {
            image.SetSprite(newSpriteList[index]);
        }
    }

    private void SetTiming()
    {
        count = newSpriteList.Count;
        deltaTime = count == 0 ? 2147483648f : loopTime / count;
    }
}
