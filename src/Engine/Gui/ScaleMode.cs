/*
 * Lists three scaling choices; StretchToFill is zero, so it is the default.
 */
namespace Engine.Gui;

public enum ScaleMode
{
    StretchToFill,
    ScaleToFit,
    ScaleAndCrop,
}
