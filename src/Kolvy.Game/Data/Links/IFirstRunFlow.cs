using System.Collections;

namespace Kolvy.Game.Data.Links;

/// <summary>The first-run onboarding as the start-up sees it: a routine run on the start-up component.</summary>
public interface IFirstRunFlow
{
    IEnumerator InitFirstScreen();
}
