/*
 * Says per axis whether ContentSizeFitter sizes to content; unset means Unconstrained.
 */
namespace Quellbrook.Engine;

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}
