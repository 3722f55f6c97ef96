/*
 * Gives the two wrap modes fixed values, 0 and 1.
 */
namespace Client.Render;

public enum PelloxWrapMode
{
    Once = 0,
    Loop = 1,
}
