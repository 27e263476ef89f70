/*
 * Chooses whether Transform.Rotate turns about world or own axes.
 */
namespace Oradel.Engine;

public enum Space { World, Self }
