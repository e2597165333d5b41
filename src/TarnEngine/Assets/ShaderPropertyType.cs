/*
 * Kinds of shader property, numbered explicitly so reordering members keeps their values.
 */
namespace TarnEngine;

public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Matrix = 5,
    Int = 6,
}
