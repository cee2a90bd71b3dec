namespace Dunmere.Engine;
