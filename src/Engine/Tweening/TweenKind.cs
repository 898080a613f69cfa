/*
 * Tells TweenRunner which property to capture as the start and write each step.
 */
namespace Mosswick.Engine;

public enum TweenKind : byte { Move, LocalMove, LocalMoveX, LocalMoveY, LocalMoveZ, AnchoredMove, Scale, Rotation, Value, Path }
