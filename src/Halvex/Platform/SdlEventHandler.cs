using SDL;

namespace Halvex.Platform;

/// <summary>Receives one raw SDL event during <see cref="GraphicsContext.PollEvents"/>.</summary>
public delegate void SdlEventHandler(in SDL_Event sdlEvent);
