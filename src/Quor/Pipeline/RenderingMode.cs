/*
 * Names the four paths a renderer can draw with, numbered 0 to 3.
 */
namespace Quor.Pipeline;

public enum RenderingMode
{
    Forward = 0,
    ForwardPlus = 1,
    Deferred = 2,
    DeferredPlus = 3,
}
