/*
 * Packs a generated WAV clip and a JSON template that refers to it by asset name into a bundle in
 * memory, loads the template back and clones it. The stored sources must stay silent, while the
 * cloned ones must carry the stored settings and start by themselves unless playOnAwake is false.
 * Teardown unloads the bundles before the base class disposes its host.
 */
using Quorvane.BundleTool;
using Quorvane.Engine.Assets;
using Quorvane.Engine.Audio;

namespace Quorvane.Engine.Tests.Audio;

/// <summary>Audio sources stored in view templates, with their clips from the same bundle.</summary>
public sealed class AudioTemplateTests : HostedTest
{
    /// <summary>
    /// Both sources name the same clip, so the test can check that they share one instance. The
    /// first leaves playOnAwake out and so relies on its default; the second turns it off.
    /// </summary>
    private const string Speaker = @"{""template"":1,""root"":0,""objects"":[
 {""id"":0,""name"":""Speaker"",""parent"":-1,""components"":[{""id"":1,""type"":""AudioSource"",""fields"":{
     ""clip"":{""$asset"":""beep""},""volume"":0.5,""loop"":true,""spatialBlend"":1,""rolloffMode"":1,""maxDistance"":40}},
   {""id"":2,""type"":""AudioSource"",""fields"":{""clip"":{""$asset"":""beep""},""playOnAwake"":false}}]}]}";

    /// <summary>
    /// Mono 16-bit PCM at 8000 Hz: 800 silent samples last 800 / 8000 = 0.1 s, the clip length
    /// asserted below. The RIFF size is 36 + 1600 = 1636, the whole 1644 bytes less the first 8.
    /// </summary>
    private static byte[] Beep()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            var samples = new short[800];
            w.Write("RIFF"u8);
            w.Write(36 + samples.Length * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(8000);
            w.Write(16000);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(samples.Length * 2);
            foreach (short s in samples) w.Write(s);
        }
        // Read once the inner using has flushed and closed the writer; ToArray still works on a
        // closed MemoryStream.
        return ms.ToArray();
    }

    public override void Dispose()
    {
        AssetBundle.UnloadAll(true);
        base.Dispose();
    }

    [Fact]
    public void AStoredSourceKeepsItsSettingsAndPlaysOnAwakeWhenCloned()
    {
        var spec = new BundleSpec("sound/speaker");
        spec.Assets.Add(new BundleAssetSpec("beep", "AudioClip", Beep(), ".wav"));
        spec.Assets.Add(new BundleAssetSpec("Speaker", "Template", System.Text.Encoding.UTF8.GetBytes(Speaker), ".tpl.json"));
        AssetBundle bundle = AssetBundle.LoadFromMemory(BundleWriter.Write(spec));

        var template = bundle.LoadAsset<SceneObject>("Speaker");
        AudioSource[] stored = template.GetComponents<AudioSource>();
        Assert.False(stored[0].isPlaying);

        SceneObject copy = Object.Instantiate(template);
        AudioSource[] sources = copy.GetComponents<AudioSource>();
        Assert.True(sources[0].isPlaying);
        Assert.Equal("beep", sources[0].clip.name);
        Assert.Equal(0.1f, sources[0].clip.length, 4);
        Assert.Equal(0.5f, sources[0].volume);
        Assert.True(sources[0].loop);
        Assert.Equal(1f, sources[0].spatialBlend);
        Assert.Equal(AudioRolloffMode.Linear, sources[0].rolloffMode);
        Assert.Equal(40f, sources[0].maxDistance);
        Assert.False(sources[1].isPlaying);
        Assert.Same(sources[0].clip, sources[1].clip);

        // Ten frames outlast the 0.1 s clip, so the source is still playing only because it loops,
        // and its time has to stay within the clip.
        Step(10);
        Assert.True(sources[0].isPlaying);
        Assert.InRange(sources[0].time, 0f, 0.1f);
    }
}
