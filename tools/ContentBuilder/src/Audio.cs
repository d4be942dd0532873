using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Kelvaro.ContentBuilder;

/// <summary>Makes the spoken MP3 of a text given as romanisation (Jyutping for "HK", Pinyin with tone numbers for "CN").</summary>
public interface ISpeech
{
    byte[] Speak(string voice, string romanised);
}

/// <summary>espeak-ng voices yue and cmn, read from romanisation so each reading is the intended one; encoded by lame.</summary>
public sealed class EspeakSpeech(string cacheDir) : ISpeech
{
    public byte[] Speak(string voice, string romanised)
    {
        string espeakVoice = voice switch
        {
            "HK" => "yue-Latn-jyutping",
            "CN" => "cmn-Latn-pinyin",
            _ => throw new BuildException($"unknown voice {voice}"),
        };
        Directory.CreateDirectory(cacheDir);
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(espeakVoice + "\n" + romanised))).ToLowerInvariant()[..24];
        var mp3 = Path.Combine(cacheDir, key + ".mp3");
        if (File.Exists(mp3)) return File.ReadAllBytes(mp3);
        var wav = Path.Combine(cacheDir, key + ".wav");
        Run("espeak-ng", "-v", espeakVoice, "-s", "125", "-p", "55", "-w", wav, romanised);
        Run("lame", "--quiet", "-m", "m", "-b", "48", "--noreplaygain", wav, mp3 + ".tmp");
        File.Delete(wav);
        File.Move(mp3 + ".tmp", mp3, true);
        return File.ReadAllBytes(mp3);
    }

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new BuildException($"cannot start {file}");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new BuildException($"{file} failed ({p.ExitCode}): {err.Result}");
    }
}

public static class Mp3
{
    /// <summary>Decodes an MP3 completely on the CPU and gives its length in seconds; null when it does not decode.</summary>
    public static double? Duration(byte[] data)
    {
        try
        {
            using var file = new NLayer.MpegFile(new MemoryStream(data));
            if (file.SampleRate <= 0 || file.Channels <= 0) return null;
            var buffer = new float[4096];
            long samples = 0;
            int read;
            while ((read = file.ReadSamples(buffer, 0, buffer.Length)) > 0) samples += read;
            return samples / (double)file.Channels / file.SampleRate;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
