using System.Collections;
using QV.Core;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.UI;
using Object = Quorvane.Engine.Object;

/// <summary>
/// One UI tween track, stored in templates: what it drives, how it loops, its easing curve, one
/// cycle's length, start and end values, a delay after its group's start and an optional random
/// offset. Its group binds it to a node (<see cref="init"/>) and advances it with the group's time
/// (<see cref="UpTime"/>). Main thread.
/// </summary>
[Serializable]
public class UIAnimeClip
{
    private const float ScaleFloor = 0.05f;

    /// <summary>The track's name; <see cref="UIAnimeArray.SetAnime"/> compares it.</summary>
    public string animeName;

    public AnimeType animeType = AnimeType.alpha;

    public LoopType loopType = LoopType.non;

    /// <summary>Easing: maps the cycle's progress (0..1) to the interpolation factor.</summary>
    public KeyframeCurve curve = new KeyframeCurve();

    /// <summary>Seconds of one cycle.</summary>
    public float duration = 1f;

    /// <summary>Start position, angles, scale or size.</summary>
    public Vector3 startVec = Vector3.zero;

    /// <summary>End position, angles, scale or size.</summary>
    public Vector3 endVec = Vector3.one;

    /// <summary>Upper bound of the random offset (x and y are drawn).</summary>
    public Vector3 randomMax = Vector3.zero;

    /// <summary>Lower bound of the random offset.</summary>
    public Vector3 randomMin = Vector3.zero;

    /// <summary>Start alpha.</summary>
    public float startValue;

    /// <summary>End alpha.</summary>
    public float endValue = 1f;

    /// <summary>Seconds after the group's start before the track moves.</summary>
    public float delyTime;

    /// <summary>The track has ended.</summary>
    public bool isEnd;

    /// <summary>Relative mode: start and end are measured from the node's value at start.</summary>
    public bool isAdd;

    /// <summary>Path of the descendant to animate; empty animates the group's node.</summary>
    public string nameTargetChild = "";

    /// <summary>Which vector the one-vector play replaces: the end when set, else the start.</summary>
    public bool isAlter;

    /// <summary>Move tracks drive the anchored position instead of the local position.</summary>
    public bool isAnchor;

    /// <summary>A track whose node is inactive jumps to its end and ends.</summary>
    public bool isAutoStop = true;

    /// <summary>The node's value at start plus <see cref="startVec"/>: the origin of relative mode.</summary>
    public Vector3 orgPoint = Vector3.zero;

    /// <summary>The canvas group that alpha tracks drive, kept once found.</summary>
    public CanvasGroup canvasGroup;

    public Transform transform;

    public SceneObject gameObject;

    /// <summary>Cleared when the track ends; nothing else reads or sets it.</summary>
    public bool isPlay;

    /// <summary>Completed cycles.</summary>
    public int times;

    /// <summary>The duration taken at start; nothing reads it.</summary>
    public float m_duration;

    /// <summary>The random offset drawn at start.</summary>
    public Vector3 nowRandom = Vector3.zero;

    public RectTransform rect;

    /// <summary>
    /// Binds the track to <paramref name="node"/> (or to its descendant at <see cref="nameTargetChild"/>)
    /// and puts the node at the track's start. An absent node changes nothing; a missing descendant is
    /// logged and the track keeps its earlier binding.
    /// </summary>
    public void init(SceneObject node)
    {
        if (!Object.Alive(node))
        {
            return;
        }
        Transform target = node.transform;
        if (!string.IsNullOrEmpty(nameTargetChild))
        {
            target = target.Find(nameTargetChild);
            if (target is null)
            {
                CustomDebug.LogError("找不到UI动画目标节点:" + nameTargetChild + "  父物体节点为 : " + node.name);
                return;
            }
        }

        transform = target;
        gameObject = target.sceneObject;
        rect = target as RectTransform;
        orgPoint = Vector3.zero;
        nowRandom = Vector3.zero;
        if (randomMax != Vector3.zero || randomMin != Vector3.zero)
        {
            nowRandom = new Vector3(Quorvane.Engine.Random.Range(randomMin.x, randomMax.x), Quorvane.Engine.Random.Range(randomMin.y, randomMax.y), 0f);
        }

        switch (animeType)
        {
            case AnimeType.alpha:
                canvasGroup = GroupOf(gameObject);
                canvasGroup.alpha = startValue;
                gameObject.SetActive(true);
                break;
            case AnimeType.hide:
                gameObject.SetActive(true);
                break;
            case AnimeType.move:
                if (isAnchor)
                {
                    Vector2 anchored = rect is not null ? rect.anchoredPosition : Vector2.zero;
                    orgPoint = new Vector3(anchored.x + startVec.x, anchored.y + startVec.y, 0f);
                }
                else
                {
                    orgPoint = transform.localPosition + startVec;
                }
                SetPosition(isAdd ? orgPoint : startVec);
                break;
            case AnimeType.rotate:
                orgPoint = transform.localEulerAngles + startVec;
                transform.localEulerAngles = isAdd ? orgPoint : startVec;
                break;
            case AnimeType.scale:
            {
                Vector3 scale = transform.localScale;
                orgPoint = scale + startVec;
                Vector3 start = isAdd ? orgPoint : startVec;
                Vector3 end = isAdd ? scale + endVec : endVec;
                transform.localScale = FixStartScale(start, end);
                break;
            }
            case AnimeType.rect:
                if (rect is not null)
                {
                    Rect r = rect.rect;
                    orgPoint = new Vector3(startVec.x + r.width, startVec.y + r.height, startVec.z);
                    UIUtil.SetRectTransformSize(rect, isAdd ? orgPoint : startVec);
                }
                break;
        }

        isEnd = false;
        times = 0;
        m_duration = duration;
    }

    /// <summary>
    /// Moves the track to <paramref name="time"/> seconds (scaled) after its group's start: waits out
    /// the delay, eases through the current cycle and counts cycles; a track of the loop type
    /// <see cref="LoopType.non"/> (other than a hide track) ends after its first.
    /// </summary>
    public void UpTime(float time)
    {
        if (!Object.Alive(gameObject))
        {
            isEnd = true;
        }
        else if (!gameObject.activeInHierarchy && isAutoStop)
        {
            ToEnd();
            isEnd = true;
        }
        if (time <= 0.001f || isEnd || time < delyTime)
        {
            return;
        }

        float elapsed = time - delyTime;
        float factor = curve != null ? curve.Evaluate(elapsed / duration - times) : elapsed / duration - times;
        float fromValue = startValue;
        float toValue = endValue;
        Vector3 from;
        Vector3 to;
        if (loopType == LoopType.toback && (times & 1) == 1)
        {
            fromValue = endValue;
            toValue = startValue;
            from = endVec;
            to = startVec;
        }
        else
        {
            from = startVec + nowRandom;
            to = endVec + nowRandom;
        }
        if (isAdd)
        {
            from = orgPoint;
            to = orgPoint + endVec;
        }

        switch (animeType)
        {
            case AnimeType.alpha:
                if (Object.Alive(canvasGroup))
                {
                    canvasGroup.alpha = Mathx.Lerp(fromValue, toValue, factor);
                }
                break;
            case AnimeType.move:
                SetPosition(Vector3.LerpUnclamped(from, to, factor));
                break;
            case AnimeType.rotate:
                if (transform is not null)
                {
                    transform.localEulerAngles = Vector3.Lerp(from, to, factor);
                }
                break;
            case AnimeType.scale:
                if (transform is not null)
                {
                    transform.localScale = Vector3.Lerp(from, to, factor);
                }
                break;
            case AnimeType.rect:
                if (rect is not null)
                {
                    UIUtil.SetRectTransformSize(rect, Vector3.Lerp(from, to, factor));
                }
                break;
        }

        if (elapsed >= duration * (times + 1))
        {
            if (animeType == AnimeType.hide)
            {
                gameObject.SetActive(false);
            }
            if (loopType == LoopType.non && animeType != AnimeType.hide)
            {
                isEnd = true;
                isPlay = false;
            }
            else
            {
                times++;
            }
        }
    }

    /// <summary>Puts the node at the track's end values (relative to the origin in relative mode).</summary>
    public void ToEnd()
    {
        Vector3 to = isAdd ? endVec + orgPoint : endVec;
        switch (animeType)
        {
            case AnimeType.alpha:
                if (Object.Alive(canvasGroup))
                {
                    canvasGroup.alpha = endValue;
                }
                break;
            case AnimeType.move:
                SetPosition(to);
                break;
            case AnimeType.rotate:
                if (Object.Alive(transform))
                {
                    transform.localEulerAngles = to;
                }
                break;
            case AnimeType.scale:
                if (Object.Alive(transform))
                {
                    transform.localScale = to;
                }
                break;
            case AnimeType.rect:
                if (Object.Alive(rect))
                {
                    UIUtil.SetRectTransformSize(rect, to);
                }
                break;
        }
    }

    /// <summary>
    /// Resets this track's end mark and origin, then answers a shallow copy: the copy shares the curve
    /// and the cached components.
    /// </summary>
    public UIAnimeClip Copy()
    {
        isEnd = false;
        orgPoint = Vector3.zero;
        return (UIAnimeClip)MemberwiseClone();
    }

    /// <summary>Per axis min(max(start, 0.05), end): a scale never starts at zero, nor beyond its end.</summary>
    public Vector3 FixStartScale(Vector3 start, Vector3 end) => new Vector3(
        Mathx.Min(Mathx.Max(start.x, ScaleFloor), end.x),
        Mathx.Min(Mathx.Max(start.y, ScaleFloor), end.y),
        Mathx.Min(Mathx.Max(start.z, ScaleFloor), end.z));

    /// <summary>Does nothing: tracks advance with their group.</summary>
    public void Play(ScriptBehaviour owner)
    {
    }

    /// <summary>A frame-by-frame routine that advances the track with each frame's delta time until it ends; nothing starts it.</summary>
    public IEnumerator UpdateAnime()
    {
        while (!isEnd)
        {
            UpTime(Time.deltaTime);
            yield return null;
        }
    }

    private void SetPosition(Vector3 position)
    {
        if (isAnchor)
        {
            if (Object.Alive(rect))
            {
                rect.anchoredPosition = new Vector2(position.x, position.y);
            }
        }
        else if (Object.Alive(transform))
        {
            transform.localPosition = position;
        }
    }

    // The kept group serves only while it sits on the node this track drives: a copied track keeps
    // the group of the node it was copied from, which must not be faded in place of its own.
    private CanvasGroup GroupOf(SceneObject node)
    {
        if (Object.Alive(canvasGroup) && canvasGroup.sceneObject == node)
        {
            return canvasGroup;
        }
        return node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
    }
}
