namespace Tarvik.Platform;
