/*
 * Checks when textures and sounds owned by a scene are released, using the headless backend's live
 * textures and the engine's ContentUse counts. Screen registers and loads a scene that draws one
 * picture and owns it; the first test then follows the byte totals as scenes come and go. The
 * second shows the exception: a sound still playing on an object that outlives its scene stays
 * until it ends. Loads and releases are checked only after stepping the host.
 */
using Kelvaro.Platform;

namespace Kelvaro.Platform.Tests.Core;

/// <summary>Pictures and sounds owned by a scene leave with it; the headless backend counts what is live.</summary>
public class ContentOwnershipTests
{
    /// <summary>
    /// 8 x 4 pixels at four bytes each, 128 bytes in all.
    /// </summary>
    private static Texture Picture(string name) => new(8, 4, new byte[8 * 4 * 4], name);

    /// <summary>A scene with a canvas showing the picture, which the scene owns.</summary>
    private static void Screen(HeadlessHost host, string name, Texture picture, SceneLoadMode mode = SceneLoadMode.Single)
    {
        host.Engine.Scenes.Register(name, scene =>
        {
            var canvas = new SceneObject(name + "Canvas");
            canvas.AddComponent<Canvas>().ScaleWithScreen = false;
            TestEnv.Box("picture", canvas, 0, 0, 100, 100).AddComponent<Image>().Sprite = new Sprite(picture);
            // Must run inside the builder, where ContentOwner is the scene being built; this holds
            // for an additive scene as well.
            host.Engine.Scenes.ContentOwner.Own(picture);
        });
        host.Engine.Scenes.Load(name, mode);
        host.Step(3);
    }

    [Fact]
    public void A_scenes_pictures_are_live_while_drawn_and_released_when_it_is_left_but_not_when_an_overlay_goes()
    {
        using var host = TestEnv.Host();
        var live = host.Backend.Textures;
        var (map, overlay, next) = (Picture("map"), Picture("overlay"), Picture("next"));

        Screen(host, "map", map);
        Assert.True(live.Contains(map));
        // Baseline with only the map loaded; the later totals are worked out from it.
        var bytes = live.Bytes;
        Screen(host, "overlay", overlay, SceneLoadMode.Additive);
        Assert.True(live.Contains(overlay));
        Assert.Equal(bytes + overlay.ByteSize, live.Bytes);

        host.Engine.Scenes.Unload("overlay");
        host.Step(2);
        Assert.True(overlay.IsReleased); // content loaded while the overlay was built is the overlay's
        Assert.False(live.Contains(overlay));
        Assert.True(live.Contains(map) && !map.IsReleased);

        Screen(host, "next", next);
        Assert.True(map.IsReleased);
        Assert.False(live.Contains(map));
        Assert.True(live.Contains(next));
        // A single load replaces the map, so its bytes leave the total and the new picture's come
        // in. The overlay's were already given back.
        Assert.Equal(bytes - map.ByteSize + next.ByteSize, live.Bytes);
        Assert.Equal(live.Count, host.Engine.ContentUse.Textures);
    }

    [Fact]
    public void A_scenes_sound_still_playing_on_a_kept_source_is_given_back_when_it_ends()
    {
        using var host = TestEnv.Host();
        var kept = new SceneObject("sound");
        // Without this the source would go with "level", and the word could not play on after the
        // change.
        kept.KeepAcrossScenes();
        var source = kept.AddComponent<AudioSource>();
        var (word, unplayed) = (AudioClip.Silence("word", 1f), AudioClip.Silence("unplayed", 1f));
        host.Engine.Scenes.Register("level", _ => { });
        host.Engine.Scenes.Register("map", _ => { });
        host.Engine.Scenes.LoadNow("level");
        // Called after LoadNow, so "level" is the owner of both clips.
        host.Engine.Scenes.ContentOwner.Own(word);
        host.Engine.Scenes.ContentOwner.Own(unplayed);
        source.PlayOneShot(word);
        source.PlayOneShot(unplayed);
        // Stops both clips; only the word is started again. That leaves one owned clip idle and
        // one playing when the scene is left, and both still count while "level" is there.
        source.StopOneShots();
        source.PlayOneShot(word);
        Assert.Equal(2, host.Engine.ContentUse.Sounds);

        host.Engine.Scenes.Load("map");
        host.Step(2);
        Assert.Equal(1, host.Engine.ContentUse.Sounds); // the one that stopped is gone, the word plays on
        Assert.True(source.IsAnythingPlaying);
        // The clip lasts 1 s, so 1.2 s takes it past its end.
        host.StepSeconds(1.2);
        Assert.Equal(0, host.Engine.ContentUse.Sounds);
    }
}
