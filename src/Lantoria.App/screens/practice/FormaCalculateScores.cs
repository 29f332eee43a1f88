using Lantoria.Engine.Scene;

namespace Lantoria.App.Screens.Practice;

/// <summary>Publishes itself when its view is created; it has no other behaviour.</summary>
public sealed class FormaCalculateScores : AppComponent
{
}
