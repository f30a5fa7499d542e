using System.Collections;
using Quorvane.Engine;
using Quorvane.Engine.UI;

/// <summary>The lists' glide of a scroll content: at the end of each frame the content moves on along the line to its target.</summary>
internal static class ContentGlide
{
    /// <summary>
    /// Moves <paramref name="content"/> from <paramref name="start"/> to <paramref name="target"/> over
    /// <paramref name="moveTime"/> seconds of game time, a step at the end of every frame (the first at
    /// the end of the frame it starts in); runs <paramref name="finished"/> when it arrives or the content is gone.
    /// </summary>
    public static IEnumerator Move(RectTransform content, Vector2 start, Vector2 target, float moveTime, Action finished)
    {
        var endOfFrame = new WaitEndOfFrame();
        float t = 0f;
        while (Quorvane.Engine.Object.Alive(content))
        {
            yield return endOfFrame;
            if (!Quorvane.Engine.Object.Alive(content)) break;
            t += Time.deltaTime;
            if (t >= moveTime)
            {
                content.anchoredPosition = target;
                break;
            }
            content.anchoredPosition = Vector2.Lerp(start, target, t / moveTime);
        }
        finished?.Invoke();
    }
}
