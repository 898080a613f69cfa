/*
 * Picks how Image draws its sprite; Sliced needs a nonzero border.
 */
namespace Mosswick.Engine;

public enum ImageType { Simple, Sliced }
