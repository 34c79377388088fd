/*
 * Names units of physical length, numbered explicitly from 0 to 4.
 */
namespace Harbor.Engine.UI;

public enum PhysicalUnit
{
    Centimeters = 0,
    Millimeters = 1,
    Inches = 2,
    Points = 3,
    Picas = 4,
}
