using VyxShell.Engine;

namespace Framework;

/// <summary>
/// What the settings screens of the scripts store: the four sound preferences the audio manager reads
/// (music and sound volume in percent, their mutes) and the demo film's seen flag. Only these keys can be
/// written, values are held to their ranges; the store saves itself at the end of the frame.
/// </summary>
[VyxShell.Lua.LuaExport("Framework.AudioSettings")]
public static class AudioSettings
{
    public const string FilmSeenKey = "openingFilmSeen";

    private static Prefs Store => AudioManager.Store ?? Prefs.Default;

    private static (int Min, int Max, int Default)? Range(string key) => key switch
    {
        AudioManager.CurrentBGMValueKey or AudioManager.CurrentSoundValueKey => (0, 100, 100),
        AudioManager.ForbidBGMKey or AudioManager.ForbidSoundKey or FilmSeenKey => (0, 1, 0),
        _ => null,
    };

    public static int GetInt(string key) =>
        Range(key) is { } r ? Math.Clamp(Store.GetInt(key, r.Default), r.Min, r.Max) : throw new ArgumentException($"'{key}' is not a sound setting");

    public static void SetInt(string key, int value)
    {
        var r = Range(key) ?? throw new ArgumentException($"'{key}' is not a sound setting");
        Store.SetInt(key, Math.Clamp(value, r.Min, r.Max));
    }

    /// <summary>Whether a built-in video clip exists at <paramref name="path"/> (so a missing film is skipped quietly).</summary>
    public static bool HasVideo(string path)
    {
        VyxShell.Engine.Video.VideoClip.RegisterLoaderOnce();
        return path is not null && BuiltinResources.FindFile(path, typeof(VyxShell.Engine.Video.VideoClip)) is not null;
    }
}
