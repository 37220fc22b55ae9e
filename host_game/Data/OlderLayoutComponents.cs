using Nubiro.Engine;
using Nubiro.Engine.Rendering;

namespace Nubiro.HostGame.Data;

/// <summary>Holds nothing; kept for scenes of older layouts.</summary>
public sealed class Globals : Component { }

/// <summary>The sprites of an older picture slide show (eight); nothing reads them.</summary>
public sealed class SlideScript : Component
{
    public int imgCnt = 8;
    public Sprite?[] sprites = new Sprite?[8];
}

/// <summary>Holds nothing; kept for scenes of older layouts.</summary>
public sealed class SpriteScript : Component { }

/// <summary>Holds nothing; kept for scenes of older layouts.</summary>
public sealed class TestCompression : Component { }
