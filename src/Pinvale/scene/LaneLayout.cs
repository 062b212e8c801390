using System.Numerics;

namespace Pinvale.Scene;

/// <summary>
/// Where everything of the lane is, in metres: the head-pin spot at the origin, the bowler at +z,
/// the throw toward -z, +x the bowler's right, the lane's surface at y = 0. Regulation figures
/// where bowling has them; the rest chosen so that the machine and the cameras fit around them.
/// </summary>
public static class LaneLayout
{
    // ---- The lane ----------------------------------------------------------------------------------
    public const float LaneWidth = 1.054f;
    public const float HalfWidth = LaneWidth / 2f;
    public const int Boards = 39;
    /// <summary>Foul line to the head-pin spot.</summary>
    public const float FoulLineZ = 18.29f;
    /// <summary>Where the deck ends and the pit begins (19.15 m from the foul line).</summary>
    public const float PitEdgeZ = FoulLineZ - 19.15f;
    /// <summary>Back end of the approach (5.2 m behind the foul line).</summary>
    public const float ApproachEndZ = FoulLineZ + 5.2f;
    public const float GutterWidth = 0.235f;
    public const float GutterDepth = 0.05f;
    /// <summary>Outer edge of either gutter, where the capping and the kickbacks start.</summary>
    public const float GutterOuterX = HalfWidth + GutterWidth;
    public const float PitFloorY = -0.30f;
    public const float PitBackZ = -2.0f;
    /// <summary>Where the kickbacks (the side walls beside the deck) begin toward the bowler.</summary>
    public const float KickbackStartZ = 1.2f;
    public const float KickbackHeight = 0.95f;

    /// <summary>Distance past the foul line of the aiming arrows' tips: the centre arrow, and the outer ones.</summary>
    public const float ArrowCentreDistance = 4.6f, ArrowOuterDistance = 3.7f;
    /// <summary>Distance past the foul line of the guide dots.</summary>
    public const float DotDistance = 2.1f;

    // ---- Marks: the arrows, the guide dots and the approach dots -------------------------------------
    public const float BoardWidth = LaneWidth / Boards;
    /// <summary>Length of an arrow along the lane (tip to base) and half its base across.</summary>
    public const float ArrowLength = 0.3f, ArrowHalfBase = 0.8f * BoardWidth;
    /// <summary>Half the width of a dot on the lane or the approach (an inch across).</summary>
    public const float DotRadius = 0.0127f;
    /// <summary>
    /// Half the length along the lane of a guide dot: twice its width, so that from the bowler's view low
    /// behind the ball (seeing it 5.7 m away at 8°) it still covers a pixel row; the approach's dots are round.
    /// </summary>
    public const float GuideDotHalfLength = 2f * DotRadius;
    /// <summary>The middle board: the centre arrow's, and the centre approach dot's.</summary>
    public const int CentreBoard = (Boards + 1) / 2;

    /// <summary>The x of the middle of board <paramref name="board"/> (1 … 39), counted from the lane's right edge as the bowler sees it.</summary>
    public static float BoardCentreX(int board)
    {
        if (board is < 1 or > Boards) throw new ArgumentOutOfRangeException(nameof(board), $"Boards are numbered 1 to {Boards}, got {board}.");
        return HalfWidth - (board - 0.5f) * BoardWidth;
    }

    /// <summary>The arrows' boards: every fifth, 5 … 35.</summary>
    public static IReadOnlyList<int> ArrowBoards { get; } = [5, 10, 15, 20, 25, 30, 35];

    /// <summary>The guide dots' and approach dots' boards on either side: 3, 5, 8, 11 and 14 from each edge.</summary>
    public static IReadOnlyList<int> DotBoards { get; } = [3, 5, 8, 11, 14, 26, 29, 32, 35, 37];

    /// <summary>The approach dots' boards: those of the guide dots and the middle one.</summary>
    public static IReadOnlyList<int> ApproachDotBoards { get; } = [3, 5, 8, 11, 14, CentreBoard, 26, 29, 32, 35, 37];

    /// <summary>Distance behind the foul line of the approach's rows of dots: just behind it, and at 12 and 15 feet.</summary>
    public static IReadOnlyList<float> ApproachDotDistances { get; } = [0.1f, 3.66f, 4.57f];

    /// <summary>
    /// Distance past the foul line of the tip of the arrow on <paramref name="board"/>: the centre one
    /// furthest, each one five boards further out an equal step nearer, the outer ones nearest (a shallow V).
    /// </summary>
    public static float ArrowTipDistance(int board)
    {
        int steps = Math.Abs(board - CentreBoard) / 5;
        return ArrowCentreDistance - steps * (ArrowCentreDistance - ArrowOuterDistance) / 3f;
    }

    // ---- Pins --------------------------------------------------------------------------------------
    public const float PinSpacing = 0.3048f;
    /// <summary>Depth between two rows of the rack.</summary>
    public static float RowDepth => PinSpacing * 0.8660254f;

    /// <summary>
    /// The spot of the pin with standard number <paramref name="number"/> (1 … 10): 1 at the origin,
    /// 2 and 3 behind it left and right as the bowler sees them, then 4–6 and 7–10, left to right.
    /// </summary>
    public static Vector3 PinSpot(int number)
    {
        if (number is < 1 or > 10) throw new ArgumentOutOfRangeException(nameof(number), $"Pins are numbered 1 to 10, got {number}.");
        int index = number - 1, row = 0, first = 0;
        while (index >= first + row + 1) { first += row + 1; row++; }
        int i = index - first;
        return new Vector3((i - row / 2f) * PinSpacing, 0f, -row * RowDepth);
    }

    /// <summary>The middle of the rack (mean of the ten spots), under which the deck works.</summary>
    public static Vector3 RackCentre => new(0f, 0f, -2f * RowDepth);

    // ---- Ball --------------------------------------------------------------------------------------
    public const float BallRadius = 0.109f;
    public const float BallMass = 6.5f;
    /// <summary>The ball's start on the approach, resting on it, 1.21 m behind the foul line.</summary>
    public static Vector3 BallStart => new(0f, BallRadius, 19.5f);

    // ---- Trigger zones (centre z and depth along the lane) ------------------------------------------
    /// <summary>"CameraFollow": 0.8 m past the foul line.</summary>
    public const float CameraFollowZ = FoulLineZ - 0.8f;
    /// <summary>"CameraFollowStop": 4 m before the head pin.</summary>
    public const float CameraFollowStopZ = 4.0f;
    /// <summary>"ShotEnd": the pit from just past the end of the deck to the cushion (centre and depth).</summary>
    public const float ShotEndZ = -1.41f, ShotEndDepth = 0.9f;
    public const float ZoneDepth = 0.4f;

    /// <summary>
    /// The scanner slab: its lowest face lies where the crown of a pin tilted 30° from upright ends,
    /// so a pin counts as standing when it is within about 30° of vertical and on the deck.
    /// </summary>
    public const float ScannerBottomY = 0.345f, ScannerTopY = 0.45f;
    public const float ScannerFrontZ = 0.35f;

    // ---- Pinsetter ---------------------------------------------------------------------------------
    /// <summary>Deck plate's centre height at rest (raised into the machine) and lowered to just over standing pins.</summary>
    public const float DeckUpY = 1.30f, DeckDownY = 0.41f;
    public const float DeckThickness = 0.04f;
    /// <summary>Sweep bar's centre at rest (raised) and lowered to guard the deck; its z in front of the pins and at the end of a clear.</summary>
    public const float SweepUpY = 1.05f, SweepDownY = 0.095f;
    public const float SweepGuardZ = 0.30f, SweepClearZ = -1.05f;
    public const float SweepWidth = 1.46f, SweepHeight = 0.16f, SweepThickness = 0.05f;

    /// <summary>The deck plate's pose at rest.</summary>
    public static Vector3 DeckRestPosition => new(0f, DeckUpY, RackCentre.Z);
    /// <summary>The deck plate lowered over the pins (its underside 19 mm above a standing pin's crown).</summary>
    public static Vector3 DeckLoweredPosition => new(0f, DeckDownY + DeckThickness / 2f, RackCentre.Z);
    public static Vector3 SweepRestPosition => new(0f, SweepUpY, SweepGuardZ);
    /// <summary>The sweep bar down in front of the pins (its lower edge 15 mm over the lane).</summary>
    public static Vector3 SweepGuardPosition => new(0f, SweepDownY, SweepGuardZ);
    /// <summary>The sweep bar at the end of a clear, over the pit.</summary>
    public static Vector3 SweepClearPosition => new(0f, SweepDownY, SweepClearZ);

    // ---- Hall --------------------------------------------------------------------------------------
    public const float HallHalfWidth = 2.8f;
    public const float CeilingY = 3.4f;
    public const float HallBackZ = -2.4f, HallFrontZ = 27f;
    /// <summary>Centre-to-centre distance of the neighbouring lanes (shown, not played).</summary>
    public const float LanePitch = 1.72f;
    public const float MaskingFrontZ = 0.55f, MaskingBottomY = 0.82f, MaskingTopY = 1.95f;
}
