/*
 * Draws the puzzle pictures by walking the table All in order and handing each painter to
 * Output.Png, which also gets the page text and the pixels per unit.
 */
using SkiaSharp;
using static Nubiro.Tools.ArtGen.Draw;

namespace Nubiro.Tools.ArtGen;

/// <summary>The twelve puzzle pictures, 1024 x 768, one per carousel page; each fits its page's celebration.</summary>
internal static partial class Pictures
{
    public const int W = 1024, H = 768;

    /// <summary>
    /// The position in this table is the page number, and Generate turns it into the file name:
    /// index 5, Food, becomes picture_05. Moving or inserting an entry renumbers the files after
    /// it, while the sound table in Readme names pages by fixed numbers, so the two must change
    /// together.
    /// </summary>
    public static readonly (string Theme, Action<SKCanvas> Paint)[] All =
    {
        ("rain: a frog under an umbrella, rain clouds, rainbow, puddles and a duck", Rain),
        ("party: birthday cake with candles, balloons, bunting, presents and confetti", Party),
        ("wind: kites, a windmill, a bunny and leaves blown by the wind", Wind),
        ("dog: a puppy with its kennel, ball and bone in the garden", Dog),
        ("farm: a barn, a rooster on the fence, a sheep, chicks and hay", Farm),
        ("food: a picnic with a hamburger, fries, juice and fruit", Food),
        ("sewing: a teddy bear with a sewing basket, yarn, spools, needle and buttons", Sewing),
        ("bees: a beehive on a branch, happy bees, flowers and honey", Bees),
        ("winter: a snowman, snowy pines, a cosy house and a sled", Winter),
        ("tipi camp: painted tipis by a lake, campfire, canoe and drum at sunrise", TipiCamp),
        ("garden: flowers, a picket fence, butterflies, a snail and a watering can", Garden),
        ("apple tree: a big apple tree, a basket of apples and a hedgehog", AppleTree),
    };

    public static void Generate(Output o)
    {
        for (int i = 0; i < All.Length; i++)
        {
            var (theme, paint) = All[i];
            o.Png($"Pictures/picture_{i:00}", W, H, paint, $"page {i}: {theme}", "92.16");
        }
    }
}
