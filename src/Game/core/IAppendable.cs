using System.Text;

namespace Tarvik.Game.Core;

/// <summary>A record that appends its own save text to a builder.</summary>
public interface IAppendable
{
    StringBuilder AppendTo(StringBuilder builder);
}
