namespace Dunmere.Game;
