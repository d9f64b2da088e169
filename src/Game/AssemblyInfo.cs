namespace Tarvik.Game;
