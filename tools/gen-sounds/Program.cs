// Writes every game sound to assets/sound/ as mono 16-bit WAV.
// Run from the repository root: dotnet run --project tools/gen-sounds [-- OUTPUT_DIR]
// The synthesis is seeded, so running it again writes the same bytes.
using QuorelCode.Engine;
using QuorelCode.Tools.Sounds;

var dir = args.Length > 0 ? args[0] : Path.Combine("assets", "sound");
Directory.CreateDirectory(dir);
long total = 0;
foreach (var (name, samples) in SoundBank.All())
{
    var bytes = WavFile.Encode16(samples, 1, SoundBank.SampleRate);
    File.WriteAllBytes(Path.Combine(dir, name + ".wav"), bytes);
    total += bytes.Length;
    Console.WriteLine($"{name,-18} {samples.Length / (double)SoundBank.SampleRate,6:0.000} s");
}

Console.WriteLine($"wrote {total / 1024} KB under {Path.GetFullPath(dir)}");
