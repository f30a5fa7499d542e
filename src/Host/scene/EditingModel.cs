using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Animation;

/// <summary>
/// A model under the skill editor root. The editor side fills its animation data; here it only
/// answers it back, and measures how long an effect's particle systems play.
/// </summary>
public class EditingModel : ScriptBehaviour
{
    public Animator animator;
    public Dictionary<string, AnimationClip> tmp_animData = new();
    public Dictionary<string, AnimationClip> animData = new();
    public string currPlayAnimName = "";
    public string controllerName = "";
    public List<SceneObject> effGoList = new();

    public Dictionary<string, AnimationClip> GetAnimClipData() => animData;

    public string GetCurrPlayAnimName() => currPlayAnimName;

    public string GetCurrAnimControllerName() => controllerName;

    /// <summary>The editor's preview; nothing happens here.</summary>
    public void ShowAnimInTimeLineWindow(SkillActionData skillActionData)
    {
    }

    /// <summary>The selection routine: 0.3 seconds, then one frame more.</summary>
    public System.Collections.IEnumerator SelectRoutine()
    {
        yield return new WaitSeconds(0.3f);
        yield return null;
    }

    /// <summary>
    /// The longest play time of the particle systems of the object and its active descendants (0
    /// without any): start-delay multiplier plus the start-lifetime multiplier when the rate
    /// multiplier is 0 or less, else plus the larger of the duration and that multiplier.
    /// Systems whose emission is off are left out.
    /// </summary>
    public static float GetParticlePlayTime(SceneObject go)
    {
        if (!Object.Alive(go)) return 0f;
        float longest = 0f;
        foreach (ParticleSystem ps in go.GetComponentsInChildren<ParticleSystem>(false))
        {
            if (!ps.emission.enabled) continue;
            ParticleMainModule main = ps.main;
            float time = main.startDelayMultiplier + (ps.emission.rateOverTimeMultiplier <= 0f
                ? main.startLifetimeMultiplier
                : Math.Max(main.duration, main.startLifetimeMultiplier));
            longest = Math.Max(longest, time);
        }
        return longest;
    }
}
