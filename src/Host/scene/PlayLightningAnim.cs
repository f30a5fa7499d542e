using Quorvane.Engine;
using Object = Quorvane.Engine.Object;
using Quorvane.Engine.Animation;
using Random = Quorvane.Engine.Random;

/// <summary>Fires one of the animator's lightning triggers at random waits, from the moment it is enabled. Main thread.</summary>
public class PlayLightningAnim : ScriptBehaviour
{
    public bool isShow;
    public float _timer;
    public Animator _animator;
    public int[] randomTime = { 4, 8 };
    public string[] animNames = { "lightani1", "lightani2", "lightani3" };

    protected override void OnEnable()
    {
        _animator = GetComponent<Animator>();
        PlayAnim();
    }

    /// <summary>Enables the animator, fires a random trigger and waits a random one of the waits.</summary>
    public void PlayAnim()
    {
        if (!Object.Alive(_animator)) return;
        _animator.enabled = true;
        string trigger = animNames[Random.Range(0, animNames.Length)];
        isShow = true;
        _timer = randomTime[Random.Range(0, randomTime.Length)];
        _animator.SetTrigger(trigger);
    }

    protected override void Update()
    {
        if (!isShow) return;
        _timer -= Time.deltaTime;
        if (_timer <= 0f) PlayAnim();
    }
}
