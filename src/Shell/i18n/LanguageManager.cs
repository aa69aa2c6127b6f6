using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The language manager on the start scene's main object. It only exists so far: language selection,
/// the stored choice and the language font arrive with the localization work.
/// </summary>
public sealed class LanguageManager : Behaviour
{
}
