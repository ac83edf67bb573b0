namespace Halvex.Graphics;

/// <summary>
/// Runs a custom command during execution (the extension point for commands defined by higher layers,
/// such as drawing a scene renderer). Keep handlers static so recording allocates nothing.
/// </summary>
public delegate void CustomCommandHandler(CommandContext context, in CustomCommandArgs args);
