/*
 * Polls the Escape key on each Update and asks the application to quit when it goes down.
 */
using Halvex.Input;
using Halvex.Runtime;
using Halvex.Scenes;

namespace Kestrune.Showcase.App;

/// <summary>Escape closes the showcase.</summary>
public sealed class QuitOnEscape : Behaviour
{
    protected override void Update()
    {
        if (Halvex.Input.Input.GetKeyDown(Key.Escape))
        {
            Application.Quit();
        }
    }
}
