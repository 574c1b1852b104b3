/*
 * Carries one word pair, whose texts can be read straight from the fields or picked by language
 * through getValueForLanguage.
 */
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>One vocabulary item: a Spanish text and its English translation, held exactly as given.</summary>
[Serializable]
public class Spell
{
    public string _spanish;
    public string _english;

    public Spell(string spanish, string english)
    {
        _spanish = spanish;
        _english = english;
    }

    public string getValueForLanguage(GameManager.supportedLanguage language)
    {
        switch (language)
        {
            case GameManager.supportedLanguage.English:
                return _english;
            case GameManager.supportedLanguage.Spanish:
                return _spanish;
            // French is a declared language without a text here, so it ends in this branch: an
            // error is logged and a placeholder returned, with no exception.
            default:
                Log.Error("Error, no data for spell value!");
                return "No data for Language!";
        }
    }

    public override string ToString() => $"{_spanish}/{_english}";
}
