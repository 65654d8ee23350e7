/*
 * Follows data assets and sound clips through loading, sharing and release. The constructor writes
 * good and faulty files into the headless world's temp folder and makes it the content root.
 * Handles loaded with the same key give the same object, and only the release of the last one
 * drops it. For clips a recording device stands in for the audio output, so preparing and
 * releasing can be counted. A failed load still returns a handle, with no asset in it and the
 * reason in the log.
 */
using Demolition.Engine.Assets;
using Demolition.Engine.Audio;
using Demolition.Engine.Scene;
using Demolition.TestSupport;

namespace Demolition.Engine.Tests.Assets;

/// <summary>Data assets and sound clips: loaded once per key, shared by the handles of that key, dropped with the last.</summary>
public sealed class SharedAssetTests : IDisposable
{
    private readonly HeadlessWorld _headless = new();
    private readonly string _root;

    public SharedAssetTests()
    {
        _root = _headless.Temp.Path;
        Directory.CreateDirectory(Path.Combine(_root, "Cfg"));
        Directory.CreateDirectory(Path.Combine(_root, "Audio"));
        // "$class" must name the type asked for. The nested class goes by its plain name, without
        // the name of the enclosing test class.
        File.WriteAllText(Path.Combine(_root, "Cfg", "Arm.asset"), "{\"$class\": \"ArmTuning\", \"reach\": 4.5, \"joints\": [1, 2, 3]}");
        File.WriteAllText(Path.Combine(_root, "Cfg", "Other.asset"), "{\"$class\": \"Something.Else\", \"reach\": 1}");
        File.WriteAllText(Path.Combine(_root, "Cfg", "Bare.asset"), "{\"reach\": 1}");
        File.WriteAllBytes(Path.Combine(_root, "Audio", "tick.wav"), WavEncoder.Silence(0.25f));
        // Has the RIFF and WAVE marks, so it passes as a WAV file, but no format chunk follows.
        File.WriteAllBytes(Path.Combine(_root, "Audio", "bad.wav"), "RIFF0000WAVEjunk"u8.ToArray());
        Resources.ContentRoot = _root;
    }

    /// <summary>
    /// The temp folder belongs to the headless world, so nothing else is cleaned up here.
    /// </summary>
    public void Dispose() => _headless.Dispose();

    private World world => _headless.World;

    private List<string> _errors => _headless.Log.Errors;

    public sealed class ArmTuning : DataAsset
    {
        public float reach;
        public List<int> joints = new();
    }

    [Fact]
    public void A_data_asset_is_shared_per_key_and_its_copy_is_deep()
    {
        var loader = AssetLoader.Create(world);
        var h1 = loader.Load<ArmTuning>("Cfg/Arm.asset");
        var h2 = loader.Load<ArmTuning>("Cfg/Arm.asset");
        var packaged = h1.As<ArmTuning>()!;
        Assert.Same(packaged, h2.Asset);
        Assert.Equal(4.5f, packaged.reach);
        // The asset remembers the key it was loaded by, extension included.
        Assert.Equal("Cfg/Arm.asset", packaged.AssetKey);

        var copy = DataAsset.Instantiate(packaged);
        copy.reach = 9;
        // A shallow copy would pass the check on reach but share the list, and the 4 would then
        // show up in the packaged asset.
        copy.joints.Add(4);
        Assert.Equal(4.5f, packaged.reach);
        Assert.Equal(new[] { 1, 2, 3 }, packaged.joints);

        h1.Release();
        h2.Release();
        // Both handles are released by now, so the key must be read afresh; the old object is
        // still referenced here, which makes the comparison meaningful.
        Assert.NotSame(packaged, loader.Load<ArmTuning>("Cfg/Arm.asset").Asset);
    }

    [Theory]
    [InlineData("Cfg/Other.asset", "is a Something.Else, not a ArmTuning")]
    [InlineData("Cfg/Bare.asset", "names no class")]
    [InlineData("Cfg/Missing.asset", "cannot be read")]
    public void A_data_asset_of_another_or_no_class_or_no_file_is_none_and_logged(string key, string error)
    {
        var loader = AssetLoader.Create(world);
        // The same call covers a wrong class, a missing class name and a missing file: none of
        // them throws, and only the logged text tells them apart.
        Assert.Null(loader.Load<ArmTuning>(key).Asset);
        Assert.Contains(_errors, e => e.Contains(error));
    }

    [Fact]
    public void A_clip_is_prepared_once_per_key_and_released_from_the_device_with_its_last_handle()
    {
        var device = new RecordingAudioDevice();
        // Set before the load, because loading a clip prepares it on the world's current device.
        world.Audio.Device = device;
        var loader = AssetLoader.Create(world);
        var a = loader.Load<AudioClip>("Audio/tick.wav");
        var b = loader.Load<AudioClip>("Audio/tick.wav");
        var clip = a.As<AudioClip>()!;
        Assert.Same(clip, b.Asset);
        Assert.Equal(0.25f, clip.Length, 3);
        // Two loads of one key may reach the device only once.
        Assert.Single(device.Of(RecordingAudioDevice.Kind.Prepare));

        a.Release();
        // The second handle still holds the clip, so the device must keep it.
        Assert.Empty(device.Of(RecordingAudioDevice.Kind.Release));
        b.Release();
        Assert.Single(device.Of(RecordingAudioDevice.Kind.Release));
        Assert.Equal(0, device.PreparedCount);
    }

    [Fact]
    public void A_damaged_missing_or_undecodable_clip_loads_as_none_with_the_reason()
    {
        var device = new RecordingAudioDevice();
        // This file is valid, so its failure can come only from the device. The three loads thus
        // fail at different stages: parsing, reading the file and decoding.
        device.Refuse.Add("Audio/tick.wav");
        world.Audio.Device = device;
        var loader = AssetLoader.Create(world);
        Assert.Null(loader.Load<AudioClip>("Audio/bad.wav").Asset);
        Assert.Null(loader.Load<AudioClip>("Audio/none.wav").Asset);
        Assert.Null(loader.Load<AudioClip>("Audio/tick.wav").Asset);
        var errors = _errors;
        Assert.Contains(errors, e => e.Contains("bad.wav") && e.Contains("no format chunk"));
        Assert.Contains(errors, e => e.Contains("none.wav") && e.Contains("cannot be read"));
        Assert.Contains(errors, e => e.Contains("tick.wav") && e.Contains("cannot decode"));
    }
}
