/*
 * Checks the sound files stored in the repository by reading them straight from assets/sound,
 * without an engine host. SoundFolder finds the folder and Load decodes one file into a clip whose
 * samples the tests measure. The remaining tests compare the set of files with the configured
 * names and, byte for byte, with the output of SoundBank. A change to the generator therefore
 * needs its files regenerated in the same step.
 */
using QuorelCode.Engine;
using QuorelCode.Tools.Sounds;

namespace QuorelCode.Game.Tests.Audio;

/// <summary>The committed sounds under assets/sound: complete, audible, sensibly long and in step with their generator.</summary>
public sealed class GeneratedSoundTests
{
    private static string SoundFolder
    {
        get
        {
            // Climbs from the test binaries towards the drive root and takes the first folder that
            // contains assets/sound, so the depth of the build output does not matter. Past the
            // root, Parent is null and the loop ends in the exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", AudioManager.SoundLabel);
                if (Directory.Exists(candidate))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("no assets/sound above the test binaries");
        }
    }

    private static AudioClip Load(string name)
    {
        var path = Path.Combine(SoundFolder, name + ".wav");
        Assert.True(File.Exists(path), $"no sound file for '{name}'");
        return WavFile.Decode(name, File.ReadAllBytes(path));
    }

    [Fact]
    public void Every_configured_name_and_every_roll_variant_has_a_sound()
    {
        // The three dice names are base names: each is expected with the suffixes 1 and 2, as in
        // dice_long1 and dice_long2, in addition to the names in AllNames.
        var names = AudioConfig.AllNames
            .Concat(new[] { AudioConfig.ROLL_DICE_SHORT, AudioConfig.ROLL_DICE_MIDDLE, AudioConfig.ROLL_DICE_LONG }.SelectMany(n => new[] { n + "1", n + "2" }));
        var files = Directory.GetFiles(SoundFolder, "*.wav").Select(Path.GetFileNameWithoutExtension).ToHashSet();

        var missing = names.Where(n => !files.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "no sound for " + string.Join(", ", missing));
    }

    [Theory]
    [InlineData("bgm", 4.0, 10.0)]
    [InlineData("click", 0.02, 0.1)]
    [InlineData("dice_short1", 0.15, 0.4)]
    [InlineData("dice_short2", 0.15, 0.4)]
    [InlineData("dice_middle1", 0.35, 0.7)]
    [InlineData("dice_long1", 0.6, 1.2)]
    [InlineData("dice_long2", 0.6, 1.2)]
    [InlineData("roll_dice_cpu", 0.2, 0.8)]
    [InlineData("hit", 0.15, 0.6)]
    [InlineData("home", 0.6, 2.0)]
    [InlineData("congratulations", 1.0, 3.0)]
    [InlineData("water", 0.4, 1.5)]
    [InlineData("move", 0.05, 0.3)]
    public void Each_sound_is_audible_mono_22_kHz_and_about_as_long_as_its_use_needs(string name, double min, double max)
    {
        var clip = Load(name);

        Assert.Equal((1, SoundBank.SampleRate), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, min, max);
        var peak = 0f;
        var energy = 0.0;
        foreach (var v in clip.Data)
        {
            peak = Math.Max(peak, Math.Abs(v));
            energy += v * v;
        }

        // The peak range rejects files that are too faint as well as ones that touch full scale.
        // The root mean square below catches a file with one loud click and otherwise silence,
        // which the peak alone would pass.
        Assert.InRange(peak, 0.3f, 0.99f);
        Assert.True(Math.Sqrt(energy / clip.samples) > 0.02, $"'{name}' is nearly silent");
    }

    [Fact]
    public void Dice_takes_differ_and_the_music_loop_joins_its_end_to_its_start_without_a_jump()
    {
        Assert.NotEqual(Load("dice_long1").Data.ToArray(), Load("dice_long2").Data.ToArray());

        var bgm = Load("bgm").Data;
        // When looping, the last sample is followed by the first, so their difference is the step
        // heard at the seam. It may be as large as the biggest step between neighbouring samples
        // inside the tune, but no larger.
        var seam = Math.Abs(bgm[^1] - bgm[0]);
        var typicalStep = 0.0;
        for (var i = 1; i < bgm.Length; i++)
        {
            typicalStep = Math.Max(typicalStep, Math.Abs(bgm[i] - bgm[i - 1]));
        }

        Assert.True(seam <= typicalStep, $"the loop seam jumps by {seam}, more than any step inside the tune ({typicalStep})");
    }

    [Fact]
    public void The_committed_files_are_exactly_what_the_generator_writes_and_stay_small()
    {
        long total = 0;
        var generated = new HashSet<string>();
        foreach (var (name, samples) in SoundBank.All())
        {
            // Encoding again with the same channel count and rate makes a whole-file comparison
            // possible, header included, so even a one-sample change in the generator shows up.
            var expected = WavFile.Encode16(samples, 1, SoundBank.SampleRate);
            var actual = File.ReadAllBytes(Path.Combine(SoundFolder, name + ".wav"));
            Assert.True(expected.AsSpan().SequenceEqual(actual), $"'{name}.wav' differs from the generator: run dotnet run --project tools/gen-sounds");
            total += actual.Length;
            generated.Add(name);
        }

        // The comparison above only visits generated names; this finds leftovers, such as the file
        // of a sound that was renamed or removed in SoundBank.
        var strays = Directory.GetFiles(SoundFolder).Select(Path.GetFileNameWithoutExtension).Where(n => !generated.Contains(n!)).ToList();
        Assert.True(strays.Count == 0, "files the generator does not write: " + string.Join(", ", strays));
        // The limit is 1,048,576 bytes for all the generated files together, not for each one.
        Assert.True(total < 1024 * 1024, $"the sounds take {total / 1024} KB");
    }
}
