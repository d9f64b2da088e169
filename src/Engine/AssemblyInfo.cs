namespace Tarvik.Engine;
