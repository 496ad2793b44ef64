/*
 * Gathers the colours that the yard's builders hand to shapes, pads, labels, particles and arrows,
 * so changing a shade here changes it wherever that field is read. Each field is filled once, when
 * the class is initialised, and is readonly afterwards. Pad colours come in pairs, a fill and an
 * edge or rim, which a zone builder takes together as two neighbouring arguments.
 */
using ParcelYard.Engine;

namespace ParcelYard.Content;

/// <summary>The yard's colours: one family per kind of building, so a player learns them at a glance.</summary>
public static class YardPalette
{
    /// <summary>
    /// The hex digits are red, green and blue in pairs: #5B9A4B is 91, 154, 75 out of 255. Static
    /// fields initialise from top to bottom, so a colour derived from another field here must stand
    /// below it, or it would read that field before it is set.
    /// </summary>
    public static readonly Color Field = Color.FromHex("#5B9A4B");
    public static readonly Color Lawn = Color.FromHex("#79B863");
    public static readonly Color Path = Color.FromHex("#D8C083");
    public static readonly Color PathEdge = Color.FromHex("#B0925A");
    public static readonly Color Plaza = Color.FromHex("#C9C1AD");
    public static readonly Color PlazaEdge = Color.FromHex("#A39A84");
    public static readonly Color Foundation = Color.FromHex("#A8A49A");
    public static readonly Color Fence = Color.FromHex("#F4EFE4");
    public static readonly Color FencePost = Color.FromHex("#8A6A4A");
    public static readonly Color TreeTrunk = Color.FromHex("#7A5234");
    public static readonly Color TreeLeaves = Color.FromHex("#3F8F47");
    public static readonly Color TreeLeavesLight = Color.FromHex("#58A95A");

    public static readonly Color CreationWall = Color.FromHex("#9CBEE6");
    public static readonly Color CreationRoof = Color.FromHex("#244F8C");
    public static readonly Color CreationSign = Color.FromHex("#1E8FEA");
    public static readonly Color SignBoard = Color.FromHex("#F7F3E8");
    public static readonly Color Door = Color.FromHex("#2B3440");
    public static readonly Color Window = Color.FromHex("#E8F4FF");
    public static readonly Color Chimney = Color.FromHex("#D95B43");
    public static readonly Color Metal = Color.FromHex("#7D8791");

    public static readonly Color Table = Color.FromHex("#6E7A86");
    public static readonly Color TableLegs = Color.FromHex("#454D56");

    /// <summary>Loading bays where the player picks boxes up.</summary>
    public static readonly Color GiverPad = Color.FromHex("#FFD84A");
    /// <summary>
    /// Darker than its pad in each channel (227, 155, 27 against 255, 216, 74), which keeps the
    /// pad's outline visible. The other pad pairs below hold to the same rule, so change a pad and
    /// its edge together.
    /// </summary>
    public static readonly Color GiverPadEdge = Color.FromHex("#E39B1B");

    /// <summary>Zones that take boxes off the player to use them (the packing and delivering drop points).</summary>
    public static readonly Color TakerPad = Color.FromHex("#FF7A59");
    public static readonly Color TakerPadEdge = Color.FromHex("#C8442E");

    public static readonly Color Box = Color.FromHex("#B97B3C");
    public static readonly Color BoxBand = Color.FromHex("#74481F");
    public static readonly Color PackedBox = Color.FromHex("#4C93CF");
    public static readonly Color Tape = Color.FromHex("#F5F1E6");

    public static readonly Color Shirt = Color.FromHex("#E8513D");
    /// <summary>
    /// Worn by both legs, while the shirt colour covers the body and both arms.
    /// </summary>
    public static readonly Color Trousers = Color.FromHex("#2F4A7A");
    public static readonly Color Skin = Color.FromHex("#F3C9A0");
    /// <summary>
    /// Colours the brim as well as the crown; the brim sticks out on the face side and helps show
    /// where the figure is heading.
    /// </summary>
    public static readonly Color Cap = Color.FromHex("#FFC629");
    public static readonly Color Eyes = Color.FromHex("#22262B");
    /// <summary>
    /// Shared by the backpack and the shelf under the carried boxes.
    /// </summary>
    public static readonly Color Backpack = Color.FromHex("#46525E");
    /// <summary>
    /// The puff starts in this colour and ends in the same one at zero alpha, so it thins out
    /// without shifting hue.
    /// </summary>
    public static readonly Color Dust = Color.FromHex("#E6DCC4");

    /// <summary>The trash bin's ring: a hue of its own, so it never reads as a drop-off that pays.</summary>
    public static readonly Color TrashPad = Color.FromHex("#A98BD9");
    public static readonly Color TrashPadEdge = Color.FromHex("#6B4FA8");

    public static readonly Color Bin = Color.FromHex("#3E6E5A");
    public static readonly Color BinRim = Color.FromHex("#2C4F41");

    /// <summary>The road's stations: packing machine, station floors, the delivering dock and truck.</summary>
    public static readonly Color Machine = Color.FromHex("#5B6472");
    public static readonly Color MachineTrim = Color.FromHex("#F2A93B");
    public static readonly Color Lid = Color.FromHex("#3E8ED0");
    public static readonly Color StationFloor = Color.FromHex("#B8B3A7");
    public static readonly Color Dock = Color.FromHex("#8A8F98");
    public static readonly Color TruckBody = Color.FromHex("#D8D2C4");
    public static readonly Color TruckCab = Color.FromHex("#D9483B");
    public static readonly Color TruckWindow = Color.FromHex("#9FD3F2");
    public static readonly Color Wheel = Color.FromHex("#2B2B2B");

    /// <summary>The money pile, its bills, the arrows and the header's counters.</summary>
    public static readonly Color PilePad = Color.FromHex("#E8C547");
    /// <summary>
    /// Goes with PilePad, which also paints the chevrons in front of the pile; a new pad colour
    /// therefore recolours them too.
    /// </summary>
    public static readonly Color PileRim = Color.FromHex("#B8860B");
    public static readonly Color Bill = Color.FromHex("#3FAF4F");
    /// <summary>
    /// Has to stand out from Bill: the band is only slightly thicker and deeper than the note it
    /// wraps, so colour does most of the work.
    /// </summary>
    public static readonly Color BillBand = Color.FromHex("#A6EBAE");
    /// <summary>
    /// Only the starting colour of the pile's particles; they fade towards transparent white, not
    /// towards a clear version of this.
    /// </summary>
    public static readonly Color Sparkle = Color.FromHex("#FFF3A0");
    public static readonly Color PackedArrow = Color.FromHex("#FFD23F");
    public static readonly Color MoneyArrow = Color.FromHex("#FF7A1A");
    /// <summary>
    /// Given as fractions from 0 to 1, with alpha last: roughly 26, 31, 41 out of 255 at 92%
    /// opacity, so a little of the scene shows through.
    /// </summary>
    public static readonly Color HeaderPanel = new(0.1f, 0.12f, 0.16f, 0.92f);
    public static readonly Color Diamond = Color.FromHex("#59D8F0");

    /// <summary>The upgradeable buildings, their pads and canvases.</summary>
    public static readonly Color WorkshopUpgraded = Color.FromHex("#C4DCF7");
    public static readonly Color HallWall = Color.FromHex("#C9CED6");
    public static readonly Color HallUpgraded = Color.FromHex("#F3D9A4");
    public static readonly Color DepotUpgraded = Color.FromHex("#F2E6C9");
    /// <summary>
    /// Equal to Shirt in value but a separate field, so recolouring one leaves the other alone.
    /// </summary>
    public static readonly Color Flag = Color.FromHex("#E8513D");
    public static readonly Color UpgradePad = Color.FromHex("#7FDB6A");
    public static readonly Color UpgradePadEdge = Color.FromHex("#3E9B3A");

    /// <summary>The pad of a building at its top level: greyed, as nothing is left to buy there.</summary>
    public static readonly Color UpgradePadDone = Color.FromHex("#B9BDB4");
    /// <summary>
    /// Near grey, as its channels (140, 145, 136) lie within 9 of each other, while the green of
    /// UpgradePadEdge (62, 155, 58) spreads over 97.
    /// </summary>
    public static readonly Color UpgradePadDoneEdge = Color.FromHex("#8C9188");
    public static readonly Color UpgradeButton = Color.FromHex("#2FB54A");
    /// <summary>
    /// The same dark tone as HeaderPanel, slightly more transparent at 0.85; the two are set
    /// separately.
    /// </summary>
    public static readonly Color BarBack = new(0.1f, 0.12f, 0.16f, 0.85f);
    public static readonly Color BarFill = Color.FromHex("#B4F03C");
    public static readonly Color HintText = Color.FromHex("#FFFFFF");
    /// <summary>
    /// Drawn around the white HintText; without a dark outline the letters would be hard to read
    /// over bright pads such as PilePad.
    /// </summary>
    public static readonly Color HintOutline = Color.FromHex("#1E2430");
}
