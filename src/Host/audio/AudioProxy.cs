namespace QV.Host;

/// <summary>
/// The audio manager's active sound instances, stepped once a frame in the order they were started,
/// and the pools of finished ones by clip name. Main thread.
/// </summary>
public class AudioProxy
{
    private List<AudioInstance> audioInstanceList;
    private List<AudioInstance> toDeleteList;
    private List<AudioPool> audioPool;

    public void Init()
    {
        audioInstanceList = new List<AudioInstance>();
        toDeleteList = new List<AudioInstance>();
        audioPool = new List<AudioPool>();
    }

    /// <summary>Steps every active instance; those that report 1 or more are stopped and pooled after the pass.</summary>
    public void Update()
    {
        if (audioInstanceList == null)
        {
            return;
        }
        for (int i = 0; i < audioInstanceList.Count; i++)
        {
            AudioInstance instance = audioInstanceList[i];
            if (instance.Update() >= 1f)
            {
                toDeleteList.Add(instance);
            }
        }
        for (int i = 0; i < toDeleteList.Count; i++)
        {
            StopAudioInstance(toDeleteList[i]);
        }
        toDeleteList.Clear();
    }

    public void PlayAudioInstance(AudioInstance instance)
    {
        audioInstanceList?.Add(instance);
    }

    /// <summary>Removes the instance from the active list, stops it and puts it in the pool of its name.</summary>
    public void StopAudioInstance(AudioInstance instance)
    {
        if (instance == null)
        {
            return;
        }
        audioInstanceList?.Remove(instance);
        instance.StopPlay();
        AudioPool pool = FindPoolInList(instance.AudioName) ?? CreatPoolToList(instance.AudioName);
        pool.Recycle(instance);
    }

    /// <summary>A pooled instance of that name, or none when there is no such pool or it is empty.</summary>
    public AudioInstance TryGetFromPool(string name) => FindPoolInList(name)?.GetFromPool();

    /// <summary>The pool of that exact name, or none.</summary>
    public AudioPool FindPoolInList(string name)
    {
        if (audioPool == null)
        {
            return null;
        }
        for (int i = 0; i < audioPool.Count; i++)
        {
            if (string.Equals(audioPool[i].TypeName, name, StringComparison.Ordinal))
            {
                return audioPool[i];
            }
        }
        return null;
    }

    public AudioPool CreatPoolToList(string name)
    {
        var pool = new AudioPool(name);
        audioPool ??= new List<AudioPool>();
        audioPool.Add(pool);
        return pool;
    }

    /// <summary>Stops every active instance, last started first, then empties the active list.</summary>
    public void StopAllSound()
    {
        if (audioInstanceList == null)
        {
            return;
        }
        for (int i = audioInstanceList.Count - 1; i >= 0; i--)
        {
            // Stopping removes the instance from the list; the index stays valid going down.
            if (i < audioInstanceList.Count)
            {
                StopAudioInstance(audioInstanceList[i]);
            }
        }
        audioInstanceList.Clear();
    }

    /// <summary>Empties and drops every pool, then the list of pools.</summary>
    public void ClearPool()
    {
        if (audioPool == null)
        {
            return;
        }
        for (int i = 0; i < audioPool.Count; i++)
        {
            audioPool[i].ClearPool();
        }
        audioPool = null;
    }

    public void PauseAllSound()
    {
        if (audioInstanceList == null)
        {
            return;
        }
        foreach (AudioInstance instance in audioInstanceList)
        {
            instance.Pause();
        }
    }

    public void ResumeAllSound()
    {
        if (audioInstanceList == null)
        {
            return;
        }
        foreach (AudioInstance instance in audioInstanceList)
        {
            instance.Resume();
        }
    }

    public void PauseAudioInstance(AudioInstance instance)
    {
    }

    public void Destroy()
    {
        StopAllSound();
        ClearPool();
    }

    internal IReadOnlyList<AudioInstance> ActiveInstances => audioInstanceList;

    internal IReadOnlyList<AudioPool> Pools => audioPool;
}
