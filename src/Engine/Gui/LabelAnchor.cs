/*
 * Nine alignments of a label in its rectangle, row by row; a default LabelStyle gets UpperLeft,
 * the zero value.
 */
namespace Bettascape.Engine.Gui;

public enum LabelAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
