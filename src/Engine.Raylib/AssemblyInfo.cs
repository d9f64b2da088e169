namespace Tarvik.Engine.Raylib;
