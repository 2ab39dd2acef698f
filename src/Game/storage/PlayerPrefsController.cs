/*
 * Keeps progress as integers written straight to PlayerPrefs, where a key never written reads as
 * 0: tutorial not done, level zero.
 */
using Deckhand.Engine;

namespace Storage;

/// <summary>The plain flags and counters of the preference store.</summary>
public static class PlayerPrefsController
{
    private const string LevelIndexKey = "level-index";
    private const string LevelNumberKey = "level-number";

    /// <summary>
    /// The name itself is the key, with no prefix, so it must differ from "level-index",
    /// "level-number" and the record documents' keys.
    /// </summary>
    public static void SetTutorialStatus(string tutorialName) => PlayerPrefs.SetInt(tutorialName, 1);

    public static bool GetTutorialStatus(string tutorialName) => PlayerPrefs.GetInt(tutorialName, 0) == 1;

    public static void SetLevelIndex(int index) => PlayerPrefs.SetInt(LevelIndexKey, index);

    public static int GetLevelIndex() => PlayerPrefs.GetInt(LevelIndexKey, 0);

    public static void SetLevelNumber(int number) => PlayerPrefs.SetInt(LevelNumberKey, number);

    public static int GetLevelNumber() => PlayerPrefs.GetInt(LevelNumberKey, 0);
}
