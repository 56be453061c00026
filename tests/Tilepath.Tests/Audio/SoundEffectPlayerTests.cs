/*
 * Tests drive the sound-effect player through the game's events and read the result from two
 * sides: the player's own state and the log of a recording device. Each test builds its own
 * AudioFixture, which ties player, device and event sending together, and disposes it at the end.
 * Where a clip has to be missing, the fixture is made with start: false, the clip is removed, and
 * only then is it started. Keys are the clip paths in SoundEffectConfig, while sourceOf and clipOf
 * take the name of the config field, so K.uiShow and "uiShow" are not interchangeable. Time moves
 * only through fx.Run, so calls in a row without it fall at one moment.
 */
using Tilepath.Engine;
using K = Tilepath.SoundEffectConfig;

namespace Tilepath.Tests.Audio;

/// <summary>The sound-effect player on a recording device: sources per key, the switch, the walk loop,
/// the drag window, the last one-shot, and what the device is given.</summary>
public class SoundEffectPlayerTests
{
    /// <summary>
    /// Pins the key table by value and order. Two of the 26 keys share the value for "Button",
    /// which leaves 25 distinct clips, and the doubled entry in the list below is that pair.
    /// </summary>
    [Fact]
    public void KeysTableHoldsTheTwentySixValues()
    {
        Assert.Equal(26, K.All.Count);
        Assert.Equal(25, K.Clips.Count());
        Assert.Equal(K.clickBtn, K.clickPageBtn);
        Assert.All(K.All, k => Assert.StartsWith("Tolvenstrix/Music/", k));
        Assert.Equal("Tolvenstrix/Music/successRolll", K.successRolll);
        // The range cuts the common prefix, which the check above has shown to be on each key, so
        // the comparison covers just the tails. Adding, removing or moving a key breaks this list.
        Assert.Equal(new[] { "move", "collision", "start", "roll", "scroll", "end", "Button", "Button", "get", "get2", "do", "re", "mi",
                "Rating", "drop", "open", "close", "successRolll", "success_bgm", "oneSuccess", "twoSuccess", "threeSuccess",
                "openBox", "openBoxEnd", "gridDrop", "IQDataShow" },
            K.All.Select(k => k["Tolvenstrix/Music/".Length..]));
    }

    /// <summary>
    /// Plays each key twice with no time passing, then checks that a source belongs to a distinct
    /// clip value and not to a field name. That is why 26 keys give 25 sources and the second
    /// button field has none of its own.
    /// </summary>
    [Fact]
    public void EveryDistinctKeyGetsOneSourceOnTheAudioObjectAndTheButtonKeysShareOne()
    {
        using var fx = new AudioFixture();
        foreach (var key in K.All) { fx.Play(key); fx.Play(key); }
        var effects = fx.Effects;
        Assert.Equal(25, effects.soundList.Count);
        Assert.Equal(25, effects.soundList.Distinct().Count());
        Assert.All(effects.soundList, s => Assert.Same(effects.gameObject, s.gameObject));
        Assert.Null(effects.sourceOf("clickPageBtn"));
        Assert.NotNull(effects.sourceOf("clickBtn"));
        // "open" and "openBox" are two sounds, though one value begins with the other.
        Assert.NotSame(effects.sourceOf("uiShow"), effects.sourceOf("openBox"));
        // Every key's named pair (successRolll's with two l) reads that key's own source and clip.
        foreach (var setting in SoundEffectPlayer.Settings)
        {
            // The property names are built from the field name and read by reflection, so renaming
            // a property is caught here at run time and not by the compiler. The one exception
            // drops an l: field successRolll is read through successRollSound.
            string name = setting.field == "successRolll" ? "successRoll" : setting.field;
            var type = typeof(SoundEffectPlayer);
            Assert.Same(effects.sourceOf(setting.field), type.GetProperty(name + "Sound")!.GetValue(effects));
            Assert.Same(effects.clipOf(setting.field), type.GetProperty(name + "SoundAssest")!.GetValue(effects));
        }
        // Each distinct clip was started at each play (the button's four), but the drag once in its window.
        Assert.All(K.Clips, c => Assert.Equal(c == K.drag ? 1 : c == K.clickBtn ? 4 : 2, fx.Device.Played.Count(p => p == c)));
    }

    /// <summary>
    /// The player's sound member holds the last one-shot's source. A page click has to leave the
    /// button's source there, because both fields carry the same key.
    /// </summary>
    [Fact]
    public void PageClickPlaysThroughTheButtonSource()
    {
        using var fx = new AudioFixture();
        fx.Play(K.clickPageBtn);
        Assert.Same(fx.Effects.sourceOf("clickBtn"), fx.Effects.sound);
        Assert.True(fx.Device.Sounding(K.clickBtn));
    }

    [Theory]
    [InlineData("collider", 0.7f, 0.7f)]
    [InlineData("successBGM", 2.0f, 1.0f)]          // above 1 plays at full volume
    [InlineData("successBGM1", 0.1f, 0.1f)]
    [InlineData("successBGM2", 0.1f, 0.1f)]
    [InlineData("successBGM3", 0.1f, 0.1f)]
    [InlineData("clickBtn", 1f, 1f)]
    [InlineData("IQDataShow", 1f, 1f)]
    [InlineData("walk", null, 1f)]                  // a new source's own volume
    [InlineData("drag", null, 1f)]
    public void EachKeysSourceGetsItsVolumeWhenItIsMade(string field, float? setting, float heard)
    {
        // The setting is the raw configured volume, with null for a key that has none, and heard
        // is what the device reports after the first play. For successBGM the setting stays 2.0
        // while the device gets 1.0.
        using var fx = new AudioFixture();
        var s = SoundEffectPlayer.Settings.Single(x => x.field == field);
        Assert.Equal(setting, s.volume);
        fx.Play(s.key);
        Assert.Equal(heard, fx.Device.GetVolume(fx.Device.VoiceOf(s.key)));
        // The walk is the one field in these cases whose source loops; the others must play
        // through once.
        Assert.Equal(field == "walk", fx.Effects.sourceOf(field)!.loop);
    }

    /// <summary>
    /// The walk and uiShow are played before the switch goes off, so their sources exist. Keys
    /// played afterwards must leave both counts as they were: no source made, no clip started.
    /// </summary>
    [Fact]
    public void WithSoundOffNothingStartsButStopsAndPitchStillReachTheSources()
    {
        using var fx = new AudioFixture();
        fx.Play(K.walk);
        fx.Play(K.uiShow);
        Player.Instance.setVolume(false);
        int sources = fx.Effects.soundList.Count;
        int plays = fx.Device.Played.Count;
        fx.Play(K.drag);
        fx.Play(K.clickBtn);
        fx.Raise(GameEvent.PlayColliderSoundEffect, 1f);
        Assert.Equal(sources, fx.Effects.soundList.Count);
        Assert.Equal(plays, fx.Device.Played.Count);
        // A drag refused by the switch must not set the mark, since a set mark holds back further
        // drag plays until its window ends.
        Assert.False(fx.Effects.playingDrag);
        fx.Raise(GameEvent.UpdateWalkSoundPitch, 1.6f);
        Assert.Equal(1.6f, fx.Effects.walkSound!.pitch);
        // The player stops a sound by pausing its voice, so the log ends with "pause" and not with
        // "stop".
        fx.StopSound(K.walk);
        Assert.True(fx.Device.Calls.Last().Op == "pause");
    }

    /// <summary>
    /// Follows the sound button through off and on. The order matters: the click comes before the
    /// switch in both directions, so it is heard when turning off and dropped when turning on.
    /// </summary>
    [Fact]
    public void SwitchingOffPausesEveryEffectAndSwitchingOnResumesNone()
    {
        using var fx = new AudioFixture();
        fx.Run(0.1f);
        fx.Play(K.walk);
        fx.Play(K.successBGM);
        fx.Play(K.drag);
        // The sound button: its click, then the switch.
        fx.Play(K.clickBtn);
        Player.Instance.setVolume(false);
        foreach (var key in new[] { K.walk, K.successBGM, K.drag, K.clickBtn })
            Assert.True(fx.Device.HeldAt(key, out _), key + " is held");
        Assert.True(fx.Device.HeldAt(MusicPlayer.FirstTrack, out _));

        // Counted after switching off, so the difference below comes from switching on alone. One
        // more resume is allowed, and its clip must be the music track.
        int resumes = fx.Device.Calls.Count(c => c.Op == "resume");
        // Turning sound on again: the button's click is raised while the switch is still off.
        fx.Play(K.clickBtn);
        Player.Instance.setVolume(true);
        Assert.Equal(resumes + 1, fx.Device.Calls.Count(c => c.Op == "resume"));   // the music only
        Assert.Equal(MusicPlayer.FirstTrack, fx.Device.Calls.Last(c => c.Op == "resume").Clip);
        Assert.Equal(1, fx.Device.Played.Count(p => p == K.clickBtn));
        foreach (var key in new[] { K.walk, K.successBGM, K.clickBtn })
            Assert.False(fx.Device.Sounding(key), key + " stays held");

        // The next walk play plays the loop again, from its start.
        fx.Play(K.walk);
        Assert.True(fx.Device.Sounding(K.walk));
        Assert.Equal(0f, fx.Effects.walkSound!.time);
    }

    /// <summary>
    /// Running for twice the clip's length shows the loop: a walk played once through would have
    /// ended by then. The pitch event sent before the first walk must not create a source.
    /// </summary>
    [Fact]
    public void TheWalkLoopsOnAndTakesThePitch()
    {
        using var fx = new AudioFixture();
        fx.Raise(GameEvent.UpdateWalkSoundPitch, 1.2f);              // before the first walk: nothing to set
        Assert.Null(fx.Effects.walkSound);
        fx.Play(K.walk);
        fx.Raise(GameEvent.UpdateWalkSoundPitch, 1.25f);
        fx.Run(AudioFixture.WalkSeconds * 2);
        Assert.True(fx.Device.Sounding(K.walk));
        Assert.Equal(1.25f, fx.Device.GetPitch(fx.Device.VoiceOf(K.walk)));
        Assert.Null(fx.Effects.sound);                                // the walk is no one-shot
        fx.StopSound(K.walk);
        Assert.True(fx.Device.HeldAt(K.walk, out _));
    }

    /// <summary>
    /// Follows the drag's time count through two windows. In the first, 1.0 + 1.9 = 2.9 s still
    /// blocks a new sound, and 0.15 s more makes 3.05 s, which clears the mark and sets the count
    /// to zero.
    /// </summary>
    [Fact]
    public void TheDragStartsOncePerWindowOfMarkedTime()
    {
        using var fx = new AudioFixture();
        int DragPlays() => fx.Device.Played.Count(p => p == K.drag);

        fx.Play(K.drag);
        fx.Run(1.0f);
        fx.Play(K.drag);
        Assert.Equal(1, DragPlays());
        fx.Run(1.9f);                                                 // 2.9 s marked: still one sound
        fx.Play(K.drag);
        Assert.Equal(1, DragPlays());
        fx.Run(0.15f);
        Assert.False(fx.Effects.playingDrag);
        Assert.Equal(0f, fx.Effects.playingDragTime);
        fx.Play(K.drag);
        Assert.Equal(2, DragPlays());

        // A stop clears the mark but keeps the count: the next window ends just past 3 s in all.
        fx.Run(1.0f);
        // The stop comes with 1.0 s counted. The 5 s that follow add nothing, the next play sets
        // the mark again, and 1.9 s brings the count to 2.9; the last 0.2 s passes 3 s and ends
        // the window.
        fx.StopSound(K.drag);
        Assert.False(fx.Effects.playingDrag);
        Assert.Equal(("pause", K.drag), (fx.Device.Calls[^1].Op, fx.Device.Calls[^1].Clip));
        fx.Run(5f);                                                   // a clear mark does not count
        fx.Play(K.drag);
        Assert.Equal(3, DragPlays());
        fx.Run(1.9f);
        Assert.True(fx.Effects.playingDrag);
        fx.Run(0.2f);
        Assert.False(fx.Effects.playingDrag);
    }

    /// <summary>
    /// For a one-shot the key given to the stop does not choose the source. After drop and then
    /// uiHide, stopping drop pauses uiHide and leaves drop sounding.
    /// </summary>
    [Fact]
    public void StopOfAOneShotKeyPausesTheLastOneShotWhicheverItIs()
    {
        using var fx = new AudioFixture();
        fx.StopSound(K.drop);                                         // nothing started yet: nothing happens
        fx.Play(K.drop);
        fx.Play(K.uiHide);
        fx.StopSound(K.drop);
        Assert.True(fx.Device.HeldAt(K.uiHide, out _));
        Assert.True(fx.Device.Sounding(K.drop));
    }

    /// <summary>
    /// The event's factor is multiplied by 0.7: 0.5 gives 0.35, 0 gives silence, 0.4 gives 0.28.
    /// The plain play that follows does not put 0.7 back, so 0.28 is still heard, and one source
    /// serves all of these plays.
    /// </summary>
    [Fact]
    public void CollisionVolumeIsTheFactorTimesSevenTenthsAndStaysForTheNextPlay()
    {
        using var fx = new AudioFixture();
        fx.Raise(GameEvent.PlayColliderSoundEffect, 0.5f);
        Assert.Equal(0.35f, fx.Effects.colliderSound!.volume, 5);
        Assert.Same(fx.Effects.colliderSound, fx.Effects.sound);
        Assert.True(fx.Device.Sounding(K.collider));
        fx.Raise(GameEvent.PlayColliderSoundEffect, 0f);
        Assert.Equal(0f, fx.Device.GetVolume(fx.Device.VoiceOf(K.collider)));
        fx.Raise(GameEvent.PlayColliderSoundEffect, 0.4f);
        fx.Play(K.collider);
        Assert.Equal(0.28f, fx.Device.GetVolume(fx.Device.VoiceOf(K.collider)), 5);
        Assert.Single(fx.Effects.soundList);
    }

    /// <summary>
    /// Separates an unknown string from a payload that is no key. The unknown string plays the last
    /// one-shot again, or nothing if there was none; null, the empty string and numbers do nothing
    /// even when a one-shot exists.
    /// </summary>
    [Fact]
    public void AKeyThatMatchesNoneReplaysTheLastOneShotAndWhatIsNoKeyIsIgnored()
    {
        using var fx = new AudioFixture();
        fx.Play("Tolvenstrix/Music/nothing");
        fx.Play("tolvenstrix/music/button");                          // case counts
        Assert.Empty(fx.Device.PlayedEffects);
        fx.Play(K.collectHeart);
        fx.Play("Tolvenstrix/Music/Butto");                           // no prefix matches
        Assert.Equal(new[] { K.collectHeart, K.collectHeart }, fx.Device.PlayedEffects);
        foreach (var payload in new object?[] { null, "", 3, 1.5f })
            fx.Raise(GameEvent.PlaySoundEffect, payload);
        Assert.Equal(2, fx.Device.PlayedEffects.Count);
        Assert.Single(fx.Effects.soundList);
        Assert.Empty(fx.Foundation.LinesMatching("warning"));
    }

    /// <summary>
    /// Three rounds over two missing clips give two warnings, one for each clip. The source list
    /// holds three entries: the two silent ones and the drop.
    /// </summary>
    [Fact]
    public void AMissingClipKeepsOneSilentSourceIsToldOnceAndTheOthersPlay()
    {
        using var fx = new AudioFixture(start: false);
        fx.Remove(K.gridDrop);
        fx.Remove(K.walk);
        fx.Start();
        for (int i = 0; i < 3; i++) { fx.Play(K.gridDrop); fx.Play(K.walk); fx.Raise(GameEvent.UpdateWalkSoundPitch, 1.1f); }
        fx.Play(K.drop);
        var effects = fx.Effects;
        Assert.Equal(3, effects.soundList.Count);
        Assert.NotNull(effects.sourceOf("gridDrop"));
        Assert.Null(effects.clipOf("gridDrop"));
        Assert.Equal(new[] { K.drop }, fx.Device.PlayedEffects);
        var told = fx.Foundation.LinesMatching("warning: sound");
        Assert.Equal(2, told.Count);
        Assert.Contains(told, l => l.Contains("gridDrop") && l.Contains(K.gridDrop));
        // The missing one-shot still counts as the last one: a stop pauses nothing else.
        fx.Play(K.gridDrop);
        // The walk's stop acts on the walk's own source. The stop of uiShow goes to the last
        // one-shot, now the silent gridDrop, so neither reaches the drop that is still sounding.
        fx.StopSound(K.walk);
        fx.StopSound(K.uiShow);
        Assert.True(fx.Device.Sounding(K.drop));
    }

    /// <summary>A key's source is made, and its clip read, at the key's first play and no sooner: the
    /// sources stand in the order of the first plays, later plays use them, and a clip that does not load
    /// is told of at its first play.</summary>
    [Fact]
    public void SourcesAreMadeAtTheirKeysFirstPlaysInTheirOrderAndAMissingClipIsToldThen()
    {
        using var fx = new AudioFixture(start: false);
        fx.Remove(K.gridDrop);
        fx.Start();
        var effects = fx.Effects;
        Assert.Empty(effects.soundList);
        // The missing clip stands second on purpose: its source must keep that place in the list,
        // with a null clip, and the keys after it must still get theirs.
        var keys = new[] { K.walk, K.gridDrop, K.drop, K.clickBtn };
        foreach (var key in keys) fx.Play(key);
        var made = effects.soundList.ToList();
        Assert.Equal(new[] { "walk", "gridDrop", "drop", "clickBtn" }.Select(effects.sourceOf), made);
        Assert.Equal(new[] { K.walk, null, K.drop, K.clickBtn }, made.Select(s => s.clip?.name));
        Assert.All(made, s => Assert.False(s.playOnAwake));
        Assert.True(effects.sourceOf("walk")!.loop);
        var told = fx.Foundation.LinesMatching("warning: sound");
        Assert.Single(told);
        Assert.Contains("gridDrop", told[0]);

        // A second round over the same keys must find the sources already made: the same list in
        // the same order, and no second warning.
        foreach (var key in keys) fx.Play(key);
        Assert.Equal(made, effects.soundList);
        Assert.Single(fx.Foundation.LinesMatching("warning: sound"));
    }

    /// <summary>
    /// Unlike a missing clip, this one loads, so its source carries the clip and it is the device
    /// that refuses it. Playing it twice must neither throw nor make a second source, and the next
    /// key must still sound.
    /// </summary>
    [Fact]
    public void AClipTheDeviceCannotPlayStaysSilentAndTheGameGoesOn()
    {
        using var fx = new AudioFixture(start: false);
        fx.Start();
        fx.Device.Unplayable.Add(K.successRolll);
        fx.Play(K.successRolll);
        fx.Play(K.successRolll);
        fx.Play(K.successBGM);
        Assert.Single(fx.Effects.soundList, s => s.clip?.name == K.successRolll);
        Assert.False(fx.Device.Sounding(K.successRolll));
        Assert.True(fx.Device.Sounding(K.successBGM));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NoVolumeOrPitchThatIsNotAFiniteNumberReachesTheDevice(float bad)
    {
        // Valid values go in first, 0.35 for the collision and 1.3 for the walk, so that dropping
        // a bad one can be told from falling back to a default. The pitch is sent as a float and
        // as a double, since a payload may be either.
        using var fx = new AudioFixture();
        fx.Raise(GameEvent.PlayColliderSoundEffect, 0.5f);
        fx.Raise(GameEvent.PlayColliderSoundEffect, bad);
        fx.Play(K.walk);
        fx.Raise(GameEvent.UpdateWalkSoundPitch, 1.3f);
        fx.Raise(GameEvent.UpdateWalkSoundPitch, bad);
        fx.Raise(GameEvent.UpdateWalkSoundPitch, (double)bad);
        Assert.Empty(fx.Device.NonFinite);
        // The bad value is dropped: the collision played at its last volume, the walk kept its pitch.
        Assert.Equal(0.35f, fx.Device.GetVolume(fx.Device.VoiceOf(K.collider)), 5);
        Assert.Equal(2, fx.Device.Played.Count(p => p == K.collider));
        Assert.Equal(1.3f, fx.Device.GetPitch(fx.Device.VoiceOf(K.walk)));

        // Even set straight on a source, the device sees a number in range.
        fx.Effects.walkSound!.volume = bad;
        fx.Effects.walkSound.pitch = bad;
        Assert.Empty(fx.Device.NonFinite);
        // A finite factor that is too large is limited instead of dropped: 10 times 0.7 is 7, and
        // the device gets 1.
        fx.Raise(GameEvent.PlayColliderSoundEffect, 10f);
        Assert.Equal(1f, fx.Device.GetVolume(fx.Device.VoiceOf(K.collider)));
    }

    /// <summary>
    /// The music's first track is the one clip in the log, so neither event sent after the destroy
    /// started an effect.
    /// </summary>
    [Fact]
    public void OnceDestroyedTheFiveEventsNoLongerReachIt()
    {
        using var fx = new AudioFixture();
        fx.Scene.Destroy(fx.Effects);
        fx.Play(K.clickBtn);
        fx.Raise(GameEvent.PlayColliderSoundEffect, 1f);
        Assert.Equal(new[] { MusicPlayer.FirstTrack }, fx.Device.Played);
    }
}
